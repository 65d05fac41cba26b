using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>
/// For <c>--until-result</c> in the online battle: once a result panel shows, writes <c>battle over: victory</c>
/// or <c>battle over: defeat</c> on standard output and asks the host to stop. A blast that destroys both
/// tanks shows both panels; the own tank is gone then, so that counts as a defeat.
/// </summary>
public sealed class OnlineBattleResult : Behaviour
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
        var result = panelDefeat is { activeInHierarchy: true } ? "defeat"
            : panelVictory is { activeInHierarchy: true } ? "victory"
            : null;
        if (result is null)
            return;
        reported = result;
        var writer = output ?? Console.Out;
        writer.WriteLine($"battle over: {result}");
        writer.Flush();
        Debug.Log($"The online battle ended in {result} after {Time.frameCount} frames.");
        Application.Quit();
    }
}
