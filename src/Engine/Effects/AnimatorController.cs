namespace Hillfire.Engine;

/// <summary>The clips an <see cref="Animator"/> can play; the first (or <see cref="defaultClip"/>) plays when it wakes.</summary>
public sealed class AnimatorController
{
    public List<AnimationClip> clips { get; } = new();

    /// <summary>The clip played when the animator is enabled; null means the first clip.</summary>
    public string? defaultClip { get; set; }

    public AnimatorController Add(AnimationClip clip)
    {
        clips.Add(clip);
        return this;
    }

    public AnimationClip? Find(string name) => clips.Find(c => c.name == name);

    internal AnimationClip? initial => defaultClip is null ? (clips.Count > 0 ? clips[0] : null) : Find(defaultClip);
}
