namespace Hillfire.Backend.Rules;

/// <summary>
/// What of the tree a write's check looked at through <c>data</c> and <c>newData</c>, and how closely:
/// <see cref="Nodes"/> whose content the answer may rest on, and <see cref="Kinds"/> of which a condition
/// asked only whether they exist and what they are (a map, a text, a flag, a number). With the paths its
/// conditions walked to through <c>root</c>, this is all the answer depends on: on a tree where each of
/// them is as it was, the check gives the same answer.
/// </summary>
public sealed class WriteReliance
{
    public List<string[]> Nodes { get; } = [];

    public List<string[]> Kinds { get; } = [];

    /// <summary>
    /// For a check on a tree held in parts: each node a condition walked to through <c>root</c>, and how
    /// closely it looked at it there (a node walked through to one below it counts as looked into).
    /// </summary>
    public List<(string[] Path, Looked Looked)> Reached { get; } = [];

    /// <summary>How closely the conditions looked at one node, noted by its views as they are asked.</summary>
    public sealed class Looked
    {
        public bool Kind { get; set; }

        public bool Content { get; set; }
    }
}
