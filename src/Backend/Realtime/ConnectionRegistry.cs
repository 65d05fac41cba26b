/*
 * Maps each connection id, matched by exact ordinal comparison, to its live state; the concurrent
 * dictionary lets threads add, find and remove entries without a lock around the calls.
 */
using System.Collections.Concurrent;

namespace Hillfire.Backend.Realtime;

/// <summary>The live hub connections by connection id.</summary>
public sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ConnectionState> connections = new(StringComparer.Ordinal);

    public int Count => connections.Count;

    /// <summary>
    /// A state added under an id already present replaces the earlier one, which is not ended here.
    /// </summary>
    public void Add(ConnectionState state) => connections[state.Id] = state;

    /// <summary>The live connections at this moment.</summary>
    public IEnumerable<ConnectionState> All() => connections.Values;

    public ConnectionState? Find(string id) => connections.TryGetValue(id, out var state) ? state : null;

    public ConnectionState? Remove(string id) => connections.TryRemove(id, out var state) ? state : null;
}
