namespace Hillfire.Engine;

/// <summary>
/// Plays clips of its <see cref="controller"/> on its object's transform (and named descendants), every frame
/// after the behaviours' updates have moved the clock; <see cref="speed"/> scales time.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? controller;

    public float speed = 1;

    [NonSerialized] private AnimationClip? clip;
    [NonSerialized] private float clipTime;

    /// <summary>The clip now playing.</summary>
    public AnimationClip? currentClip => clip;

    /// <summary>Seconds into the current clip (wrapped for looping clips).</summary>
    public float time => clip is { loop: true, length: > 0 } c ? Mathf.Repeat(clipTime, c.length) : clipTime;

    /// <summary>Plays the named clip from its start; an unknown name is logged and changes nothing.</summary>
    public void Play(string clipName)
    {
        var found = controller?.Find(clipName);
        if (found is null)
        {
            Debug.LogWarning($"Animator on '{name}': no clip named '{clipName}'.");
            return;
        }
        clip = found;
        clipTime = 0;
        Apply();
    }

    protected override void Update()
    {
        // A controller given after the animator woke starts its default clip now.
        if (clip is null && controller?.initial is { } first)
            clip = first;
        if (clip is null)
            return;
        clipTime += Time.deltaTime * speed;
        Apply();
    }

    private protected override void EngineEnable()
    {
        if (clip is null && controller?.initial is { } first)
        {
            clip = first;
            clipTime = 0;
        }
    }

    /// <summary>Sets the transforms to the clip's values at the current time.</summary>
    public void Apply()
    {
        if (clip is null)
            return;
        var length = clip.length;
        var t = clip.loop && length > 0 ? Mathf.Repeat(clipTime, length) : Mathf.Clamp(clipTime, 0, length);
        foreach (var curve in clip.curves)
        {
            var target = curve.path.Length == 0 ? transform : Find(transform, curve.path);
            if (target is null)
                continue;
            var v = curve.Evaluate(t);
            switch (curve.property)
            {
                case AnimatedProperty.LocalPosition:
                    target.localPosition = v;
                    break;
                case AnimatedProperty.LocalEulerAngles:
                    target.localEulerAngles = v;
                    break;
                case AnimatedProperty.LocalScale:
                    target.localScale = v;
                    break;
            }
        }
    }

    private static Transform? Find(Transform root, string path)
    {
        var t = root;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null)
                return null;
        }
        return t;
    }
}
