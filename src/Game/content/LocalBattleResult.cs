using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>
/// For <c>--until-result</c>: once a result panel shows, writes one line, <c>battle over: victory</c> or
/// <c>battle over: defeat</c>, on standard output and asks the host to stop.
/// </summary>
public sealed class LocalBattleResult : Behaviour
{
    public GameObject? panelVictory;
    public GameObject? panelDefeat;

    /// <summary>Where the line goes; standard output unless a test listens.</summary>
    public TextWriter? output;

    public string? reported { get; private set; }

    protected override void LateUpdate()
    {
        if (reported is not null)
            return;
        var result = panelVictory is { activeInHierarchy: true } ? "victory"
            : panelDefeat is { activeInHierarchy: true } ? "defeat"
            : null;
        if (result is null)
            return;
        reported = result;
        var writer = output ?? Console.Out;
        writer.WriteLine($"battle over: {result}");
        writer.Flush();
        Debug.Log($"The local battle ended in {result} after {Time.frameCount} frames ({Time.time:0.0} s of game time).");
        Application.Quit();
    }
}
