using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>
/// For <c>--until-result</c>: once a result panel shows, writes one line, <c>battle over: victory</c> or
/// <c>battle over: defeat</c>, on standard output and asks the host to stop. The battles differ only in which
/// panel wins when both show. The log's end line is the battle's own, written whether or not this runs.
/// </summary>
public abstract class BattleResultReporter : Behaviour
{
    public GameObject? panelVictory;
    public GameObject? panelDefeat;

    /// <summary>Where the line goes; standard output unless a test listens.</summary>
    public TextWriter? output;

    public string? reported { get; private set; }

    /// <summary>Whether a defeat panel counts first when both panels show.</summary>
    protected abstract bool defeatFirst { get; }

    protected override void LateUpdate()
    {
        if (reported is not null)
            return;
        var victory = panelVictory is { activeInHierarchy: true };
        var defeat = panelDefeat is { activeInHierarchy: true };
        var result = defeat && (defeatFirst || !victory) ? "defeat"
            : victory ? "victory"
            : null;
        if (result is null)
            return;
        reported = result;
        var writer = output ?? Console.Out;
        writer.WriteLine($"battle over: {result}");
        writer.Flush();
        Application.Quit();
    }
}
