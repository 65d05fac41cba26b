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
                entry.Children[key] = next = new Entry();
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
}
