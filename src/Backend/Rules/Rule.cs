namespace Hillfire.Backend.Rules;

/// <summary>The conditions of one rule path; a missing condition grants nothing.</summary>
public sealed class Rule(string pattern, int line)
{
    public string Pattern { get; } = pattern;

    public int Line { get; } = line;

    public RuleCondition? Read { get; set; }

    public RuleCondition? Write { get; set; }
}
