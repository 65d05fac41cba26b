using Hillfire.Backend.Rules;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// How a write was allowed: <see cref="Checked"/> is the written node as the check saw it, and
/// <see cref="Recheck"/> checks the write again on another tree (null when allowed, else the refused path).
/// <see cref="RecheckPart"/>, where given, is the same check on a tree that holds only some of its parts:
/// it adds every path a condition looked at to its list, so that a store can read what the part lacked
/// and check again. A guard made by <see cref="Check"/> on the whole tree also knows every node the answer
/// rests on (see <see cref="Stands"/>); one made by <see cref="CheckPart"/> on part of the tree lists them
/// (see <see cref="RestsOn"/>).
/// </summary>
public sealed record WriteGuard(DbNode? Checked, Func<DbNode?, string?> Recheck, Func<DbNode?, List<string[]>, string?>? RecheckPart = null)
{
    // The tree the check was made on, and what of it the answer rests on: the outermost nodes it rested
    // on whole, compared as nodes, and the nodes of which it asked only the kind, compared by kind; in
    // the order of their depth, so that one found below another is walked to from there. Null for a
    // guard that knows only the written node.
    private DbNode? checkedRoot;
    private Watch[]? watches;

    private readonly record struct Watch(string[] Path, bool KindOnly, DbNode? Node, byte Kind);

    /// <summary>A node the check rested on: compared whole, or (<paramref name="KindOnly"/>) by kind alone.</summary>
    public readonly record struct Watched(string[] Path, bool KindOnly);

    /// <summary>
    /// For a guard made by <see cref="CheckPart"/>: the tree the check looked at, which holds only some of
    /// its parts. Null for other guards.
    /// </summary>
    public DbNode? Part { get; private init; }

    /// <summary>
    /// For a guard made by <see cref="CheckPart"/>: every node its answer rests on, none inside another; on
    /// a tree where each is as it was in <see cref="Part"/>, the check gives the same answer. Null for
    /// other guards.
    /// </summary>
    public IReadOnlyList<Watched>? RestsOn { get; private init; }

    /// <summary>For a guard made by <see cref="CheckPart"/>: that check made again on another part, with its own guard.</summary>
    public Func<DbNode?, List<string[]>, (string? Refused, WriteGuard? Guard)>? RecheckWatched { get; private init; }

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
        var whole = Outermost(reached);
        var watches = new Watch[whole.Length + reliance.Kinds.Count];
        var count = 0;
        foreach (var path in whole)
            watches[count++] = new Watch(path, false, DbNode.Find(root, path), 0);
        foreach (var path in reliance.Kinds)
        {
            var node = DbNode.Find(root, path);
            watches[count++] = new Watch(path, true, node, KindOf(node));
        }
        Array.Sort(watches, static (a, b) => a.Path.Length.CompareTo(b.Path.Length));
        var guard = new WriteGuard(DbNode.Find(root, keys), current => rules.CheckWrite(uid, keys, value, current), (part, looked) => rules.CheckWrite(uid, keys, value, part, looked))
        {
            checkedRoot = root,
            watches = watches,
        };
        return (null, guard);
    }

    /// <summary>
    /// Checks the write on <paramref name="part"/>, a tree that holds only some of its parts, adding to
    /// <paramref name="reached"/> every path a condition looked at through <c>root</c> (so that the caller
    /// can read what the part lacked and check again). Returns the refused path, or null and a guard that
    /// knows every node the answer rests on (<see cref="RestsOn"/>), for a store that compares them as it
    /// writes.
    /// </summary>
    public static (string? Refused, WriteGuard? Guard) CheckPart(PathRules rules, string uid, string[] keys, DbNode? value, DbNode? part, List<string[]> reached)
    {
        var first = reached.Count;
        var reliance = new WriteReliance();
        var refused = rules.CheckWrite(uid, keys, value, part, reached, reliance);
        if (refused is not null)
            return (refused, null);
        // The nodes reached through root as closely as they were looked at; the root itself, looked at
        // as a node, is the whole tree.
        var nodes = new List<string[]>(reliance.Nodes);
        var kinds = new List<string[]>(reliance.Kinds);
        for (var i = first; i < reached.Count; i++)
        {
            if (reached[i].Length == 0)
                nodes.Add(reached[i]);
        }
        foreach (var (path, looked) in reliance.Reached)
        {
            if (looked.Content)
                nodes.Add(path);
            else if (looked.Kind)
                kinds.Add(path);
        }
        var whole = Outermost(nodes);
        var rests = new List<Watched>(whole.Length + kinds.Count);
        foreach (var path in whole)
            rests.Add(new Watched(path, false));
        foreach (var path in kinds)
        {
            if (!Array.Exists(whole, outer => path.AsSpan().StartsWith(outer)))
                rests.Add(new Watched(path, true));
        }
        var guard = new WriteGuard(DbNode.Find(part, keys), current => rules.CheckWrite(uid, keys, value, current), (tree, looked) => rules.CheckWrite(uid, keys, value, tree, looked))
        {
            Part = part,
            RestsOn = rests,
            RecheckWatched = (tree, looked) => CheckPart(rules, uid, keys, value, tree, looked),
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
        if (watches is null)
            return ReferenceEquals(DbNode.Find(current, keys), Checked);
        if (ReferenceEquals(current, checkedRoot))
            return true;
        string[] above = [];
        var aboveNode = current;
        foreach (var watch in watches)
        {
            var from = watch.Path.AsSpan().StartsWith(above) ? above.Length : 0;
            var node = Walk(from == 0 ? current : aboveNode, watch.Path, from);
            if (watch.KindOnly ? KindOf(node) != watch.Kind : !ReferenceEquals(node, watch.Node))
                return false;
            above = watch.Path;
            aboveNode = node;
        }
        return true;
    }

    private static DbNode? Walk(DbNode? node, string[] keys, int from)
    {
        for (var i = from; i < keys.Length && node is not null; i++)
            node = node.Children is { } children && children.TryGetValue(keys[i], out var child) ? child : null;
        return node;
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
