namespace Hillfire.Backend.Rules;

/// <summary>
/// One compiled read or write condition. <paramref name="c0"/> to <paramref name="c3"/> are the values of
/// the rule path's captures in the order they stand in the path (unused ones are empty).
/// </summary>
public delegate bool RuleCondition(RuleAuth auth, RuleNode data, RuleNode newData, RuleNode root, string c0, string c1, string c2, string c3);
