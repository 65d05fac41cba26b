namespace Hillfire.Backend.Rules;

/// <summary>
/// One level of the rule paths, as a trie: a key names a literal child, and at most one capture (such
/// as <c>$uid</c>) takes any other key. A literal key shadows the capture beside it.
/// </summary>
public sealed class RuleLevel
{
    public Dictionary<string, RuleLevel> Literals { get; } = new(StringComparer.Ordinal);

    public RuleLevel? Capture { get; set; }

    public string? CaptureName { get; set; }

    public Rule? Rule { get; set; }

    /// <summary>The level below for <paramref name="key"/>, and whether the capture took it.</summary>
    public RuleLevel? Next(string key, out bool captured)
    {
        captured = false;
        if (Literals.TryGetValue(key, out var literal))
            return literal;
        captured = Capture is not null;
        return Capture;
    }
}
