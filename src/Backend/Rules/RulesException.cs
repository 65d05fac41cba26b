namespace Hillfire.Backend.Rules;

/// <summary>A rules file that cannot be used, with the line that is wrong (from 1) and why.</summary>
public sealed class RulesException(string source, int line, string reason)
    : Exception($"{source}, line {line}: {reason}")
{
    public int Line { get; } = line;

    public string Reason { get; } = reason;
}
