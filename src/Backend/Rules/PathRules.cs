using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Rules;

/// <summary>
/// The compiled rules of the tree and the document store. A condition grants its node and everything
/// below it: a read is allowed when a read condition on the path from the root to the read node holds,
/// and a write when, for every leaf it changes, a write condition on the path to that leaf holds.
/// Conditions see the tree as it was before the write (<c>data</c>, <c>root</c>) and as it would be after
/// it (<c>newData</c>). A condition that throws grants nothing. Thread-safe: the rules never change
/// after they are loaded.
/// </summary>
public sealed class PathRules(RuleLevel tree, RuleLevel documents, bool readsTree)
{
    /// <summary>
    /// Whether any condition looks at the tree. When none does, callers need not read the tree before
    /// a check (and may pass null for it).
    /// </summary>
    public bool ReadsTree => readsTree;

    private RuleLevel Tree => tree;

    /// <summary>
    /// Whether <paramref name="uid"/> may read at <paramref name="keys"/>. With <paramref name="reached"/>,
    /// <paramref name="root"/> may be part of the tree: every path a condition looked at through
    /// <c>root</c> is added to it, so that a caller holding only parts can fetch those and ask again.
    /// </summary>
    public bool CanRead(string uid, string[] keys, DbNode? root, List<string[]>? reached = null)
    {
        var auth = new RuleAuth(uid);
        var rootView = reached is null ? RuleNode.Of(root) : RuleNode.OfRoot(root, reached);
        var level = tree;
        Span<int> captured = stackalloc int[RulesFile.MaxCaptures];
        var count = 0;
        for (var depth = 0; ; depth++)
        {
            if (level.Rule?.Read is { } read)
            {
                var data = RuleNode.Of(DbNode.Find(root, keys, depth));
                if (Evaluate(read, auth, data, data, rootView, keys, captured[..count]))
                    return true;
            }
            if (depth == keys.Length)
                return false;
            var next = level.Next(keys[depth], out var isCapture);
            if (next is null)
                return false;
            if (isCapture)
                captured[count++] = depth;
            level = next;
        }
    }

    /// <summary>
    /// Checks the write of <paramref name="value"/> at <paramref name="keys"/> on the tree
    /// <paramref name="root"/>. Returns null when it is allowed, or the first changed path it refuses.
    /// A write that changes nothing is checked at its own path.
    /// </summary>
    public string? CheckWrite(string uid, string[] keys, DbNode? value, DbNode? root, List<string[]>? reached = null) =>
        CheckWrite(uid, keys, value, root, reached, null);

    /// <summary>
    /// As <see cref="CheckWrite(string, string[], DbNode?, DbNode?, List{string[]}?)"/>, and adds to
    /// <paramref name="reliance"/> what of the tree the answer rests on besides the paths added to
    /// <paramref name="reached"/>.
    /// </summary>
    public string? CheckWrite(string uid, string[] keys, DbNode? value, DbNode? root, List<string[]>? reached, WriteReliance? reliance)
    {
        var before = DbNode.Find(root, keys);
        var check = new WriteCheck(this, new RuleAuth(uid), root, keys, value, reached is null ? RuleNode.Of(root) : RuleNode.OfRoot(root, reached, reliance?.Reached), reliance is not null);
        string? refused = null;
        if (!RulesBelow(keys))
        {
            // No rule lies below the written node, so every leaf it changes is granted or refused by the
            // same conditions, those on the way to it: one walk decides for all of them.
            if (!check.Allows(keys))
                refused = DbPath.Join(FirstChanged(before, value, keys));
        }
        else
        {
            // Which leaves the write changes, and so which conditions below it apply, rests on the node it replaces.
            reliance?.Nodes.Add(keys);
            var changed = new List<string[]>();
            CollectChanged(before, value, keys, changed);
            if (changed.Count == 0)
                changed.Add(keys);
            foreach (var path in changed)
            {
                if (!check.Allows(path))
                {
                    refused = DbPath.Join(path);
                    break;
                }
            }
        }
        if (reliance is not null)
            check.Report(reliance);
        return refused;
    }

    // Whether any rule path goes deeper than keys: only then can the leaves below them differ in what grants them.
    private bool RulesBelow(string[] keys)
    {
        var level = tree;
        foreach (var key in keys)
        {
            level = level.Next(key, out _);
            if (level is null)
                return false;
        }
        return level.Literals.Count > 0 || level.Capture is not null;
    }

    private static string[] FirstChanged(DbNode? before, DbNode? after, string[] keys)
    {
        var changed = new List<string[]>();
        CollectChanged(before, after, keys, changed);
        return changed.Count > 0 ? changed[0] : keys;
    }

    public bool CanReadDocument(string uid, string collection, string id) => CheckDocument(uid, collection, id, write: false);

    public bool CanWriteDocument(string uid, string collection, string id) => CheckDocument(uid, collection, id, write: true);

    private bool CheckDocument(string uid, string collection, string id, bool write)
    {
        string[] keys = [collection, id];
        var auth = new RuleAuth(uid);
        var level = documents;
        Span<int> captured = stackalloc int[RulesFile.MaxCaptures];
        var count = 0;
        for (var depth = 0; depth < keys.Length; depth++)
        {
            var next = level.Next(keys[depth], out var isCapture);
            if (next is null)
                return false;
            if (isCapture)
                captured[count++] = depth;
            level = next;
        }
        var condition = write ? level.Rule?.Write : level.Rule?.Read;
        return condition is not null && Evaluate(condition, auth, RuleNode.Absent, RuleNode.Absent, RuleNode.Absent, keys, captured[..count]);
    }

    // Every leaf whose value differs, and every leaf that appears or disappears, below the written node.
    private static void CollectChanged(DbNode? before, DbNode? after, string[] path, List<string[]> changed)
    {
        if (DbNode.DeepEquals(before, after))
            return;
        if (before?.Children is { } oldChildren && after?.Children is { } newChildren)
        {
            foreach (var (key, child) in oldChildren)
                CollectChanged(child, newChildren.TryGetValue(key, out var other) ? other : null, [.. path, key], changed);
            foreach (var (key, child) in newChildren)
            {
                if (!oldChildren.ContainsKey(key))
                    CollectChanged(null, child, [.. path, key], changed);
            }
            return;
        }
        if (before?.Children is null && before is not null || after?.Children is null && after is not null)
            changed.Add(path);
        if (before?.Children is { } removed)
        {
            foreach (var (key, child) in removed)
                CollectChanged(child, null, [.. path, key], changed);
        }
        if (after?.Children is { } added)
        {
            foreach (var (key, child) in added)
                CollectChanged(null, child, [.. path, key], changed);
        }
    }

    private static bool Evaluate(RuleCondition condition, RuleAuth auth, RuleNode data, RuleNode newData, RuleNode root, string[] keys, ReadOnlySpan<int> captured)
    {
        try
        {
            return condition(
                auth,
                data,
                newData,
                root,
                captured.Length > 0 ? keys[captured[0]] : "",
                captured.Length > 1 ? keys[captured[1]] : "",
                captured.Length > 2 ? keys[captured[2]] : "",
                captured.Length > 3 ? keys[captured[3]] : "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// One write's checks; a condition at a node is evaluated once for all the leaves below it. The tree
    /// after the write is built only as far as a condition looks at it.
    /// </summary>
    private sealed class WriteCheck(PathRules rules, RuleAuth auth, DbNode? before, string[] keys, DbNode? value, RuleNode root, bool noting)
    {
        // Conditions at the written node and above it, by depth (0 unknown, 1 granted, 2 refused); those
        // below it, by path.
        private readonly byte[] grantedAbove = new byte[keys.Length + 1];
        private Dictionary<string, bool>? grantedBelow;

        // How closely the conditions looked at the nodes at and above the written one, by depth. Those
        // below it lie inside the replaced node, on which the check then rests whole.
        private readonly WriteReliance.Looked?[]? looked = noting ? new WriteReliance.Looked?[keys.Length + 1] : null;

        public void Report(WriteReliance reliance)
        {
            for (var depth = 0; depth <= keys.Length; depth++)
            {
                if (looked![depth] is not { } at)
                    continue;
                var path = depth == keys.Length ? keys : keys[..depth];
                if (at.Content)
                    reliance.Nodes.Add(path);
                else if (at.Kind)
                    reliance.Kinds.Add(path);
            }
        }

        public bool Allows(string[] path)
        {
            var level = rules.Tree;
            Span<int> captured = stackalloc int[RulesFile.MaxCaptures];
            var count = 0;
            for (var depth = 0; ; depth++)
            {
                if (level.Rule?.Write is { } write && Granted(write, path, depth, captured[..count]))
                    return true;
                if (depth == path.Length)
                    return false;
                var next = level.Next(path[depth], out var isCapture);
                if (next is null)
                    return false;
                if (isCapture)
                    captured[count++] = depth;
                level = next;
            }
        }

        private bool Granted(RuleCondition write, string[] path, int depth, ReadOnlySpan<int> captured)
        {
            // Every checked path lies at or below the written node, so up to its depth they share their nodes.
            if (depth <= keys.Length)
            {
                if (grantedAbove[depth] != 0)
                    return grantedAbove[depth] == 1;
                var node = DbNode.Find(before, keys, depth);
                var seen = looked is null ? null : looked[depth] = new WriteReliance.Looked();
                var data = seen is null ? RuleNode.Of(node) : RuleNode.Watched(node, seen);
                var after = depth == keys.Length ? RuleNode.Of(value) : RuleNode.Replaced(node, keys, depth, value, seen);
                var result = Evaluate(write, auth, data, after, root, path, captured);
                grantedAbove[depth] = result ? (byte)1 : (byte)2;
                return result;
            }
            var at = DbPath.Join(path, depth);
            grantedBelow ??= new(StringComparer.Ordinal);
            if (grantedBelow.TryGetValue(at, out var known))
                return known;
            var inside = path[keys.Length..depth];
            var granted = Evaluate(write, auth, RuleNode.Of(DbNode.Find(DbNode.Find(before, keys), inside)), RuleNode.Of(DbNode.Find(value, inside)), root, path, captured);
            grantedBelow[at] = granted;
            return granted;
        }
    }
}
