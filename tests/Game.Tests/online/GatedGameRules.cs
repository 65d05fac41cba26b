using Hillfire.Backend;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// The game's own rules, changed for a test: a service that refuses some writes for as long as a node under
/// "test" says so, or one that lacks a rule.
/// </summary>
internal static class GatedGameRules
{
    /// <summary>The game's rules with each rule's write allowed only while its condition also holds, and "test" open to everyone.</summary>
    public static string With(params (string Rule, string Condition)[] gates)
    {
        var lines = Lines();
        foreach (var (rule, condition) in gates)
        {
            var at = Find(lines, rule);
            lines[at + 1] = lines[at + 1].Replace("write: ", $"write: {condition} && ", StringComparison.Ordinal);
        }
        lines.AddRange(["tree test", "    read: true", "    write: true"]);
        return string.Join('\n', lines);
    }

    /// <summary>The lines of the game's rules file, as the service embeds it.</summary>
    public static List<string> Lines()
    {
        using var stream = typeof(BackendHost).Assembly.GetManifestResourceStream("Hillfire.Backend.game.rules")!;
        return [.. new StreamReader(stream).ReadToEnd().Split('\n')];
    }

    /// <summary>The line that opens <paramref name="rule"/>'s block; the next line is its first condition.</summary>
    public static int Find(List<string> lines, string rule)
    {
        var at = lines.FindIndex(l => l.StartsWith("tree " + rule, StringComparison.Ordinal));
        Assert.True(at > 0, rule);
        return at;
    }
}
