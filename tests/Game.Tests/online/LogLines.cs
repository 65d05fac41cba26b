namespace Hillfire.Game.Tests.online;

/// <summary>
/// The lines the game logs while it lives. Tests run side by side and all log to the same place, so a test
/// reads only the lines of its own battle, by what they start with.
/// </summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<(LogType Kind, string Text)> lines = [];
    private readonly Action<string, string, LogType> listener;

    public LogLines()
    {
        listener = (text, _, kind) =>
        {
            lock (lines)
                lines.Add((kind, text));
        };
        Debug.messageReceived += listener;
    }

    /// <summary>How many lines of this kind start so.</summary>
    public int Count(LogType kind, string start)
    {
        lock (lines)
            return lines.Count(l => l.Kind == kind && l.Text.StartsWith(start, StringComparison.Ordinal));
    }

    /// <summary>The lines, of any kind, that start so.</summary>
    public string[] Starting(string start)
    {
        lock (lines)
            return [.. lines.Where(l => l.Text.StartsWith(start, StringComparison.Ordinal)).Select(l => l.Text)];
    }

    /// <summary>The one line that starts so; fails when there is none or more than one.</summary>
    public string Single(string start) => Assert.Single(Starting(start));

    public void Dispose() => Debug.messageReceived -= listener;
}
