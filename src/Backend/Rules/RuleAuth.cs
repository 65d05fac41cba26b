namespace Hillfire.Backend.Rules;

/// <summary>The signed-in caller, as <c>auth</c> in a rule's condition.</summary>
public sealed class RuleAuth(string uid)
{
    public string Uid { get; } = uid;
}
