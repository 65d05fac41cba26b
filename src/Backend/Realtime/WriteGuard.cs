using Hillfire.Backend.Rules;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// How a write was allowed: <see cref="Checked"/> is the written node as the check saw it, and
/// <see cref="Recheck"/> checks the write again on another tree (null when allowed, else the refused path).
/// <see cref="RecheckPart"/>, where given, is the same check on a tree that holds only some of its parts:
/// it adds every path a condition looked at to its list, so that a store can read what the part lacked
/// and check again. A guard made by <see cref="Check"/> on the whole tree also knows every node the answer
/// rests on (see <see cref="Stands"/>).
/// </summary>
public sealed record WriteGuard(DbNode? Checked, Func<DbNode?, string?> Recheck, Func<DbNode?, List<string[]>, string?>? RecheckPart = null)
{
    // The tree the check was made on; the outermost nodes of it that the answer rests on, and those nodes
    // as they were there; the nodes of which it asked only the kind, and those kinds. Null for a guard
    // that knows only the written node.
    private DbNode? checkedRoot;
    private string[][]? watched;
    private DbNode?[]? seen;
    private string[][] kinds = [];
    private byte[] seenKinds = [];

    /// <summary>
    /// Checks the write on <paramref name="root"/>, the whole tree. Returns the refused path, or null and
    /// the guard that the store holds the write to.
    /// </summary>
    public static (string? Refused, WriteGuard? Guard) Check(PathRules rules, string uid, string[] keys, DbNode? value, DbNode? root)
    {
        var reached = new List<string[]>();
        var reliance = new WriteReliance();
        var refused = rules.CheckWrite(uid, keys, value, root, reached, reliance);
        if (refused is not null)
            return (refused, null);
        reached.AddRange(reliance.Nodes);
        var watched = Outermost(reached);
        var seen = new DbNode?[watched.Length];
        for (var i = 0; i < watched.Length; i++)
            seen[i] = DbNode.Find(root, watched[i]);
        string[][] kinds = [.. reliance.Kinds];
        var seenKinds = new byte[kinds.Length];
        for (var i = 0; i < kinds.Length; i++)
            seenKinds[i] = KindOf(DbNode.Find(root, kinds[i]));
        var guard = new WriteGuard(DbNode.Find(root, keys), current => rules.CheckWrite(uid, keys, value, current), (part, looked) => rules.CheckWrite(uid, keys, value, part, looked))
        {
            checkedRoot = root,
            watched = watched,
            seen = seen,
            kinds = kinds,
            seenKinds = seenKinds,
        };
        return (null, guard);
    }

    /// <summary>
    /// Whether the check's answer stands on <paramref name="current"/>, the whole tree into which the write
    /// at <paramref name="keys"/> is to be stored: every node it rested on is the same node there, and
    /// every node whose kind it asked is of that kind. A guard that knows only the written node compares
    /// that one.
    /// </summary>
    public bool Stands(DbNode? current, string[] keys)
    {
        if (watched is null)
            return ReferenceEquals(DbNode.Find(current, keys), Checked);
        if (ReferenceEquals(current, checkedRoot))
            return true;
        for (var i = 0; i < watched.Length; i++)
        {
            if (!ReferenceEquals(DbNode.Find(current, watched[i]), seen![i]))
                return false;
        }
        for (var i = 0; i < kinds.Length; i++)
        {
            if (KindOf(DbNode.Find(current, kinds[i])) != seenKinds[i])
                return false;
        }
        return true;
    }

    // What a condition can tell of a node without its content: absent, a map, a text, a flag or a number.
    private static byte KindOf(DbNode? node) => node switch
    {
        null => 0,
        { Children: not null } => 1,
        { Scalar: string } => 2,
        { Scalar: bool } => 3,
        _ => 4,
    };

    /// <summary>Null when the write at <paramref name="keys"/> is allowed on <paramref name="current"/>, the whole tree, else the refused path; checked again only where the answer may have changed.</summary>
    public string? RecheckOn(DbNode? current, string[] keys) => Stands(current, keys) ? null : Recheck(current);

    // A node below another watched one is the same wherever that one is: only the outermost are compared.
    private static string[][] Outermost(List<string[]> paths)
    {
        paths.Sort(static (a, b) => a.Length.CompareTo(b.Length));
        var kept = 0;
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            var inside = false;
            for (var j = 0; j < kept && !inside; j++)
                inside = path.AsSpan().StartsWith(paths[j]);
            if (!inside)
                paths[kept++] = path;
        }
        return [.. System.Runtime.InteropServices.CollectionsMarshal.AsSpan(paths)[..kept]];
    }
}
