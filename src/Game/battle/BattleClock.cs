namespace Project.Game;

/// <summary>
/// A battle's own frames and game time, counted from its first frame rather than from the program's start:
/// a run that plays several battles (the menu first, Play again) would otherwise give each battle the
/// length of the whole run so far.
/// </summary>
public sealed class BattleClock
{
    private int startFrame = -1;
    private float startTime;

    /// <summary>Whether <see cref="Begin"/> has run.</summary>
    public bool started => startFrame >= 0;

    /// <summary>Marks this frame as the battle's first; called once, when the battle's scene starts.</summary>
    public void Begin()
    {
        startFrame = Time.frameCount;
        startTime = Time.time;
    }

    /// <summary>Frames since the battle's first (0 in that frame, and before <see cref="Begin"/>).</summary>
    public int frames => started ? Time.frameCount - startFrame : 0;

    /// <summary>Game seconds since the start of the battle's first frame (0 before <see cref="Begin"/>).</summary>
    public float seconds => started ? Time.time - startTime : 0;

    /// <summary>
    /// The line logged once when a battle ends, the same in both battles: <c>The battle ended in victory after
    /// N frames (T s)</c>, with <paramref name="why"/> appended before the full stop.
    /// </summary>
    public string EndLine(bool victory, string why = "") =>
        FormattableString.Invariant($"The battle ended in {(victory ? "victory" : "defeat")} after {frames} frames ({seconds:0.0} s){why}.");
}
