/*
 * Forwards store calls to the wrapped store unchanged, apart from two: a guarded write first
 * awaits the callback, and disposal does nothing. A test can thus change the tree at a chosen
 * point, after a caller has built its guard and before the inner store sees that guard.
 */
using System.Text.Json;
using Hillfire.Backend.Realtime;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// A store that runs <paramref name="between"/> after the hub has checked a write and before the write
/// reaches <paramref name="inner"/>: where another player's write lands under load.
/// </summary>
internal sealed class InterposedStore(ITreeStore inner, Func<Task> between) : ITreeStore
{
    public long Commits => inner.Commits;

    /// <summary>
    /// Skips the callback, so a callback that writes through this overload does not set itself off
    /// again.
    /// </summary>
    public Task<long> WriteAsync(string[] keys, DbNode? value) => inner.WriteAsync(keys, value);

    public async Task<long> WriteAsync(string[] keys, DbNode? value, WriteGuard guard)
    {
        // Awaited to its end, so what it wrote is in place before the guarded write starts; if it
        // throws, that write is never handed on.
        await between();
        return await inner.WriteAsync(keys, value, guard);
    }

    public Task<long> RegisterOnDisconnectAsync(ConnectionState connection, string[] keys, DbNode? value) => inner.RegisterOnDisconnectAsync(connection, keys, value);

    public Task<long> CancelOnDisconnectAsync(ConnectionState connection, string[] keys) => inner.CancelOnDisconnectAsync(connection, keys);

    public Task<long> RunOnDisconnectAsync(ConnectionState connection) => inner.RunOnDisconnectAsync(connection);

    public ValueTask<(DbNode? Node, long Seq)> ReadAsync(string[] keys) => inner.ReadAsync(keys);

    public ValueTask<TreeView> ReadForRulesAsync(IReadOnlyList<string[]> paths) => inner.ReadForRulesAsync(paths);

    public ValueTask<(JsonElement Value, long Seq, bool Added)> ListenAsync(ConnectionState connection, string[] keys, int maxListeners) => inner.ListenAsync(connection, keys, maxListeners);

    public ValueTask<long> UnlistenAsync(ConnectionState connection, string[] keys) => inner.UnlistenAsync(connection, keys);

    public void UnlistenAll(ConnectionState connection) => inner.UnlistenAll(connection);

    /// <summary>
    /// The inner store stays open: whoever made it disposes of it.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
