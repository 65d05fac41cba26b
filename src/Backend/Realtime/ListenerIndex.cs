using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// Which connections listen where, as a trie of keys, so that a commit finds the listeners above, at
/// and below the written node without looking at the others. Guarded by the tree's lock.
/// </summary>
public sealed class ListenerIndex
{
    private readonly Entry root = new();

    public sealed class Entry
    {
        public Dictionary<string, Entry>? Children;
        public HashSet<ConnectionState>? Connections;

        /// <summary>The entry's path in its canonical spelling, made once for all its deliveries.</summary>
        public string Path = "";

        public bool IsEmpty => (Children is null || Children.Count == 0) && (Connections is null || Connections.Count == 0);
    }

    public Entry Root => root;

    public bool Add(string[] keys, ConnectionState connection)
    {
        var entry = root;
        foreach (var key in keys)
        {
            entry.Children ??= new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (!entry.Children.TryGetValue(key, out var next))
                entry.Children[key] = next = new Entry { Path = entry.Path.Length == 0 ? key : entry.Path + "/" + key };
            entry = next;
        }
        entry.Connections ??= [];
        return entry.Connections.Add(connection);
    }

    public bool Remove(string[] keys, ConnectionState connection) => Remove(root, keys, 0, connection);

    private static bool Remove(Entry entry, string[] keys, int index, ConnectionState connection)
    {
        if (index == keys.Length)
            return entry.Connections?.Remove(connection) ?? false;
        if (entry.Children is null || !entry.Children.TryGetValue(keys[index], out var next))
            return false;
        var removed = Remove(next, keys, index + 1, connection);
        if (next.IsEmpty)
            entry.Children.Remove(keys[index]);
        return removed;
    }

    /// <summary>
    /// Queues the change at <paramref name="keys"/> for every connection listening above, at or below it:
    /// each gets the whole node it listens to, and only where that node changed.
    /// </summary>
    public void Deliver(DbNode? before, DbNode? after, string[] keys, long number)
    {
        var oldAt = DbNode.Find(before, keys);
        var newAt = DbNode.Find(after, keys);
        if (DbNode.DeepEquals(oldAt, newAt))
            return;
        var entry = root;
        for (var depth = 0; ; depth++)
        {
            if (entry.Connections is { Count: > 0 } here)
            {
                var value = depth == keys.Length ? newAt : DbNode.Find(after, keys, depth);
                foreach (var connection in here)
                    connection.Enqueue(entry.Path, value, number);
            }
            if (depth == keys.Length)
                break;
            if (entry.Children is null || !entry.Children.TryGetValue(keys[depth], out var next))
                return;
            entry = next;
        }
        DeliverBelow(entry, oldAt, newAt, number, skipSelf: true);
    }

    private static void DeliverBelow(ListenerIndex.Entry entry, DbNode? before, DbNode? after, long number, bool skipSelf)
    {
        if (DbNode.DeepEquals(before, after))
            return;
        if (!skipSelf && entry.Connections is { Count: > 0 } here)
        {
            foreach (var connection in here)
                connection.Enqueue(entry.Path, after, number);
        }
        if (entry.Children is null)
            return;
        foreach (var (key, child) in entry.Children)
        {
            var oldChild = before?.Children is { } oldChildren && oldChildren.TryGetValue(key, out var o) ? o : null;
            var newChild = after?.Children is { } newChildren && newChildren.TryGetValue(key, out var n) ? n : null;
            DeliverBelow(child, oldChild, newChild, number, skipSelf: false);
        }
    }
}
