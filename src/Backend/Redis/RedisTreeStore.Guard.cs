using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Redis;

// A guarded write: what its function compares, and the rules' second look when that has changed.
public sealed partial class RedisTreeStore
{
    /// <summary>
    /// What the function compares before a guarded write: the written node and every node inside the
    /// subtree that the check rested on, whole or by kind, with what <paramref name="seen"/> (the subtree
    /// as the rules saw it) held there. A node above the subtree that the check rested on whole is
    /// compared as far as this subtree goes; nodes of other subtrees are not compared.
    /// </summary>
    private static GuardExpectation Expect(WriteGuard guard, string[] keys, int depth, DbNode? seen, long seenAt)
    {
        var subtreeKeys = keys.AsSpan(0, depth);
        var whole = new List<string[]> { keys[depth..] };
        var kinds = new List<string[]>();
        foreach (var (path, kindOnly) in guard.RestsOn ?? [])
        {
            if (path.AsSpan().StartsWith(subtreeKeys))
                (kindOnly ? kinds : whole).Add(path[depth..]);
            else if (!kindOnly && subtreeKeys.StartsWith(path))
                whole.Add([]);
        }
        whole.Sort(static (a, b) => a.Length.CompareTo(b.Length));
        var expectation = new GuardExpectation { SeenAt = seenAt };
        foreach (var path in whole)
        {
            if (expectation.Covers(path))
                continue;
            var field = DbPath.Join(path);
            expectation.Prefixes.Add((path, field, -1));
            Flatten(DbNode.Find(seen, path), field, expectation.Leaves);
        }
        foreach (var path in kinds)
        {
            if (!expectation.Covers(path))
                expectation.Prefixes.Add((path, DbPath.Join(path), KindOf(DbNode.Find(seen, path))));
        }
        return expectation;
    }

    /// <summary>
    /// The version of the subtree that <paramref name="seen"/> is, when it is what this node's cache holds
    /// now (the rules read it there and no change has arrived since); else -1. The version is read before
    /// the cache, which then holds that version or a later one: when the function finds the subtree still
    /// at this version, the cache cannot have been later, and the subtree holds what the rules saw.
    /// </summary>
    private long SeenAt(string subtreePath, DbNode? seen)
    {
        if (seen is null || !subtrees.TryGetValue(subtreePath, out var subtree) || !subtree.Ready.IsCompletedSuccessfully)
            return -1;
        var version = subtree.Version;
        var cached = DbNode.Find(root, subtree.Keys);
        // A subtree let go of (its part of the cache emptied) or loaded anew is not the one read.
        return ReferenceEquals(cached, seen) && subtrees.TryGetValue(subtreePath, out var still) && ReferenceEquals(still, subtree) && subtree.Version == version
            ? version
            : -1;
    }

    // A node's kind as the function tells it from the stored leaves: absent, a map, a text, a flag, a number.
    private static int KindOf(DbNode? node) => node switch
    {
        null => 0,
        { Children: not null } => 1,
        { Scalar: string } => 2,
        { Scalar: bool } => 3,
        _ => 4,
    };

    /// <summary>The nodes a guarded write's function compares (kind -1: whole), and the leaves they held.</summary>
    private sealed class GuardExpectation
    {
        public List<(string[] Keys, string Field, int Kind)> Prefixes { get; } = [];

        public List<(string Field, string Json)> Leaves { get; } = [];

        /// <summary>The subtree's version that the seen subtree is, or -1 when not known.</summary>
        public long SeenAt { get; init; } = -1;

        // Whether a node compared whole holds the one at path.
        public bool Covers(string[] path)
        {
            foreach (var (keys, _, kind) in Prefixes)
            {
                if (kind < 0 && IsAtOrBelow(path, keys))
                    return true;
            }
            return false;
        }
    }

    // Conditions may look at other subtrees too: those are read (as the hub reads them for the first
    // check) until nothing the rules looked at is missing. Returns the refused path, or null and the
    // guard of this check, which the next try compares.
    private async Task<(string? Refused, WriteGuard Guard)> RecheckAsync(WriteGuard guard, string[] subtreeKeys, DbNode? subtree)
    {
        if (guard.RecheckPart is not { } check)
            return (guard.Recheck(DbNode.Replace(null, subtreeKeys, 0, subtree)), guard);
        var wanted = new List<string[]>();
        var reached = new List<string[]>();
        for (var pass = 0; ; pass++)
        {
            TreeView? others = wanted.Count > 0 ? await ReadForRulesAsync(wanted) : null;
            var view = DbNode.Replace(others?.Root, subtreeKeys, 0, subtree);
            reached.Clear();
            string? refused;
            WriteGuard? again = null;
            if (guard.RecheckWatched is { } watched)
                (refused, again) = watched(view, reached);
            else
                refused = check(view, reached);
            var missing = reached.Where(path => !IsAtOrBelow(path, subtreeKeys) && others?.Holds?.Invoke(path) != true).ToList();
            if (missing.Count == 0)
                return (refused, again ?? guard);
            if (pass == RecheckPasses)
                return (refused ?? DbPath.Join(subtreeKeys), guard);
            wanted.AddRange(missing);
        }
    }

    private const int RecheckPasses = 4;
}
