using System.Text.Json;

namespace Hillfire.Backend.Realtime;

// The tree in memory answers reads and listens at once, under its lock.
public sealed partial class TreeStore : ITreeStore
{
    ValueTask<(DbNode? Node, long Seq)> ITreeStore.ReadAsync(string[] keys) => ValueTask.FromResult(Read(keys));

    ValueTask<(JsonElement Value, long Seq, bool Added)> ITreeStore.ListenAsync(ConnectionState connection, string[] keys, int maxListeners) =>
        ValueTask.FromResult(Listen(connection, keys, maxListeners));

    // The rules read the latest applied root as it is, without the lock: nodes are immutable, and the lock
    // is held by every commit, which the hub's checks would otherwise queue behind.
    ValueTask<TreeView> ITreeStore.ReadForRulesAsync(IReadOnlyList<string[]> paths) => ValueTask.FromResult(new TreeView(root, null));

    ValueTask<long> ITreeStore.UnlistenAsync(ConnectionState connection, string[] keys) => ValueTask.FromResult(Unlisten(connection, keys));
}
