namespace Hillfire.Backend.Realtime;

/// <summary>
/// A tree for the rules to look at: the whole tree, or (<paramref name="Holds"/> set) only some of its
/// parts, with a test of whether a path lies in a part that was read whole.
/// </summary>
public sealed record TreeView(DbNode? Root, Func<string[], bool>? Holds)
{
    public bool IsWhole => Holds is null;
}
