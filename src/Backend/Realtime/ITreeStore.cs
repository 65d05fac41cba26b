using System.Text.Json;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// What the hub needs of the realtime tree: writes in commit order, reads, listeners and their
/// deliveries, and each connection's on-disconnect writes. The hub checks paths, values and limits
/// before it calls in, so every store keeps the same rules. <see cref="TreeStore"/> keeps the tree in
/// one process on SQLite.
/// </summary>
public interface ITreeStore : IAsyncDisposable
{
    /// <summary>Writes acknowledged so far by this store, for the service's statistics.</summary>
    long Commits { get; }

    /// <summary>Replaces the node at <paramref name="keys"/>; null removes it. Completes with the commit's number.</summary>
    Task<long> WriteAsync(string[] keys, DbNode? value);

    /// <summary>
    /// As <see cref="WriteAsync(string[], DbNode?)"/>, for a write the rules allowed on the tree as the hub
    /// saw it: a store that can tell that what the check rested on changed since then checks the write
    /// again with <paramref name="guard"/> and refuses it with <c>permission_denied</c>. Without that
    /// ability the write goes ahead as checked.
    /// </summary>
    Task<long> WriteAsync(string[] keys, DbNode? value, WriteGuard guard) => WriteAsync(keys, value);

    Task<long> RegisterOnDisconnectAsync(ConnectionState connection, string[] keys, DbNode? value);

    /// <summary>Cancels the connection's on-disconnect writes at and below <paramref name="keys"/>.</summary>
    Task<long> CancelOnDisconnectAsync(ConnectionState connection, string[] keys);

    /// <summary>Runs the connection's on-disconnect writes in the order registered and forgets them.</summary>
    Task<long> RunOnDisconnectAsync(ConnectionState connection);

    ValueTask<(DbNode? Node, long Seq)> ReadAsync(string[] keys);

    /// <summary>
    /// The tree the rules look at for a call at <paramref name="paths"/>[0]: at least the nodes at
    /// <paramref name="paths"/>, each whole. A store that keeps the whole tree at hand gives all of it.
    /// </summary>
    async ValueTask<TreeView> ReadForRulesAsync(IReadOnlyList<string[]> paths) => new((await ReadAsync([])).Node, null);

    /// <summary>
    /// Starts a listener and queues its first delivery, the current value, on the connection ahead of any
    /// change committed after it.
    /// </summary>
    ValueTask<(JsonElement Value, long Seq, bool Added)> ListenAsync(ConnectionState connection, string[] keys, int maxListeners);

    ValueTask<long> UnlistenAsync(ConnectionState connection, string[] keys);

    /// <summary>Stops every listener of a connection that has ended.</summary>
    void UnlistenAll(ConnectionState connection);
}
