namespace Hillfire.Engine;

/// <summary>Which part of a transform a curve drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,
}

/// <summary>
/// A keyframed clip: curves of local position, rotation (Euler degrees, turning the short way between keys) and
/// scale, each on the animator's object or on a descendant named by <see cref="TransformCurve.path"/>
/// ("Turret/Barrel"). Values between keys are interpolated linearly.
/// </summary>
public sealed class AnimationClip(string name)
{
    public string name { get; } = name;

    /// <summary>Whether the clip starts again after its last key.</summary>
    public bool loop { get; set; } = true;

    public List<TransformCurve> curves { get; } = new();

    /// <summary>The time of the last key.</summary>
    public float length
    {
        get
        {
            var max = 0f;
            foreach (var c in curves)
            {
                if (c.keys.Count > 0)
                    max = MathF.Max(max, c.keys[^1].time);
            }
            return max;
        }
    }

    /// <summary>Adds a key (time in seconds), creating the curve for that property and path on first use.</summary>
    public AnimationClip AddKey(AnimatedProperty property, float time, Vec3 value, string path = "")
    {
        var curve = curves.Find(c => c.property == property && c.path == path);
        if (curve is null)
        {
            curve = new TransformCurve(property, path);
            curves.Add(curve);
        }
        curve.AddKey(time, value);
        return this;
    }
}

/// <summary>Keys of one transform property, kept in time order.</summary>
public sealed class TransformCurve(AnimatedProperty property, string path = "")
{
    public AnimatedProperty property { get; } = property;
    public string path { get; } = path;
    public List<(float time, Vec3 value)> keys { get; } = new();

    public void AddKey(float time, Vec3 value)
    {
        var i = keys.FindIndex(k => k.time > time);
        if (i < 0)
            keys.Add((time, value));
        else
            keys.Insert(i, (time, value));
    }

    public Vec3 Evaluate(float time)
    {
        if (keys.Count == 0)
            return Vec3.zero;
        if (time <= keys[0].time)
            return keys[0].value;
        for (var i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].time)
                continue;
            var (t0, a) = keys[i - 1];
            var (t1, b) = keys[i];
            var f = t1 > t0 ? (time - t0) / (t1 - t0) : 1;
            if (property == AnimatedProperty.LocalEulerAngles)
                return new Vec3(a.x + Mathf.DeltaAngle(a.x, b.x) * f, a.y + Mathf.DeltaAngle(a.y, b.y) * f, a.z + Mathf.DeltaAngle(a.z, b.z) * f);
            return Vec3.LerpUnclamped(a, b, f);
        }
        return keys[^1].value;
    }
}
