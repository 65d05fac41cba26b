using System.Text.Json;
using Hillfire.Backend.Limits;
using Hillfire.Backend.Rules;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// The realtime database's calls, one instance for every connection; <see cref="HubSocket"/> brings each
/// call with its caller. Every reply is sent only after the deliveries it caused on the caller's
/// connection have been handed to the transport, and carries the count of deliveries sent before it.
/// </summary>
public sealed class DatabaseHub(ITreeStore tree, PathRules rules, WriteQueue queue, Refusals refusals, IOptions<BackendOptions> options)
{
    // Not async themselves: one state machine per write, the one that waits for the store.
    public Task<DbAck> Set(ConnectionState caller, string path, JsonElement value)
    {
        var keys = ParseWritable(path);
        var node = Decode(keys, value);
        return WriteAsync(caller, keys, node);
    }

    public Task<DbAck> Remove(ConnectionState caller, string path) => WriteAsync(caller, ParseWritable(path), null);

    public async Task<DbReadReply> Get(ConnectionState caller, string path)
    {
        var keys = Parse(path);
        await CheckReadAsync(caller, keys);
        var (node, seq) = await tree.ReadAsync(keys);
        return new DbReadReply(DbNode.ToElement(node), seq, await caller.FlushAsync());
    }

    public async Task<DbReadReply> Listen(ConnectionState caller, string path)
    {
        var keys = Parse(path);
        await CheckReadAsync(caller, keys);
        // Every change below a listened node is delivered whole: a listener on a large node would make
        // each write there cost that node's size.
        var limit = options.Value.MaxListenedValues;
        var (current, _) = await tree.ReadAsync(keys);
        if (LeavesAbove(current, limit))
        {
            refusals.Count(Refusals.ListenTooLarge);
            throw new HubException($"listen_too_large: \"{(keys.Length == 0 ? "/" : DbPath.Join(keys))}\" holds more than {limit} values, the most a listened node may hold; listen to the nodes below it");
        }
        var (value, seq, _) = await tree.ListenAsync(caller, keys, options.Value.MaxListenersPerConnection);
        return new DbReadReply(value, seq, await caller.FlushAsync());
    }

    public async Task<DbAck> Unlisten(ConnectionState caller, string path)
    {
        var seq = await tree.UnlistenAsync(caller, Parse(path));
        return new DbAck(seq, await caller.FlushAsync());
    }

    public async Task<DbAck> OnDisconnectSet(ConnectionState caller, string path, JsonElement value)
    {
        var keys = ParseWritable(path);
        var node = Decode(keys, value);
        // Checked now, as the user who registers it: when it runs, its user has gone.
        if ((await CheckWriteAsync(caller.Uid, keys, node)).Refused is { } refused)
            throw PermissionDenied(refused);
        var seq = await tree.RegisterOnDisconnectAsync(caller, keys, node);
        return new DbAck(seq, await caller.FlushAsync());
    }

    public async Task<DbAck> OnDisconnectCancel(ConnectionState caller, string path)
    {
        var seq = await tree.CancelOnDisconnectAsync(caller, Parse(path));
        return new DbAck(seq, await caller.FlushAsync());
    }

    private async Task<DbAck> WriteAsync(ConnectionState caller, string[] keys, DbNode? node)
    {
        var (refused, guard) = await CheckWriteAsync(caller.Uid, keys, node);
        if (refused is not null)
            throw PermissionDenied(refused);
        EnterQueue();
        long seq;
        try
        {
            // The store checks again should what the check looked at have changed before the write reaches it.
            seq = guard is not null ? await tree.WriteAsync(keys, node, guard) : await tree.WriteAsync(keys, node);
        }
        catch (DbRequestException e) when (e.Message.StartsWith(DbErrors.PermissionDenied + ":", StringComparison.Ordinal))
        {
            // Refused by that second check: counted with the hub's own refusals.
            refusals.Count(Refusals.PermissionDenied);
            throw;
        }
        finally
        {
            // Stored: no longer waiting for the store, whatever this connection still has to send.
            queue.Exit();
        }
        return new DbAck(seq, await caller.FlushAsync());
    }

    private void EnterQueue()
    {
        if (queue.TryEnter())
            return;
        refusals.Count(Refusals.Overloaded);
        throw new HubException($"{DbErrors.Overloaded}: {queue.Capacity} writes are already waiting to be stored, the most the service queues; try again shortly");
    }

    // Whether the node holds more than limit leaves; stops counting there.
    private static bool LeavesAbove(DbNode? node, int limit)
    {
        var count = 0;
        return Count(node);

        bool Count(DbNode? at)
        {
            if (at is null)
                return false;
            if (at.Children is null)
                return ++count > limit;
            foreach (var child in at.Children.Values)
            {
                if (Count(child))
                    return true;
            }
            return false;
        }
    }

    // The tree as the rules see it; not read at all for rules that never look at it. An allowed write gets
    // the guard that the store holds it to: on the whole tree, one that knows every node the answer rests on.
    private async ValueTask<(string? Refused, WriteGuard? Guard)> CheckWriteAsync(string uid, string[] keys, DbNode? node)
    {
        if (!rules.ReadsTree)
            return (rules.CheckWrite(uid, keys, node, null), null);
        // A store that keeps the whole tree at hand gives it at once: checked on it straight away, the
        // common case, with nothing made for the passes over a tree held in parts.
        string[][] wanted = [keys];
        var first = await tree.ReadForRulesAsync(wanted);
        if (first.IsWhole)
            return WriteGuard.Check(rules, uid, keys, node, first.Root);
        WriteGuard? guard = null;
        string? refused = null;
        var denied = await CheckOnTreeAsync(keys, first, (view, reached) =>
        {
            if (reached is null)
            {
                (refused, guard) = WriteGuard.Check(rules, uid, keys, node, view);
            }
            else
            {
                (refused, guard) = WriteGuard.CheckPart(rules, uid, keys, node, view, reached);
            }
            return refused is null;
        });
        return (denied ? refused ?? DbPath.Join(keys) : null, guard);
    }

    private async Task CheckReadAsync(ConnectionState caller, string[] keys)
    {
        var uid = caller.Uid;
        var refused = rules.ReadsTree
            ? await CheckOnTreeAsync(keys, null, (view, reached) => rules.CanRead(uid, keys, view, reached))
            : !rules.CanRead(uid, keys, null);
        if (refused)
            throw PermissionDenied(DbPath.Join(keys));
    }

    // A store that holds the tree in parts gives the rules the part at the call's path first; whatever
    // else a condition looks at through root is read and the check made again, until nothing is missing.
    // first, where given, is what the store gave for the call's path alone.
    private async Task<bool> CheckOnTreeAsync(string[] keys, TreeView? first, Func<DbNode?, List<string[]>?, bool> check)
    {
        List<string[]> wanted = [keys];
        var view = first ?? await tree.ReadForRulesAsync(wanted);
        if (view.IsWhole)
            return !check(view.Root, null);
        var reached = new List<string[]>();
        for (var pass = 0; ; pass++)
        {
            reached.Clear();
            var allowed = check(view.Root, reached);
            var missing = reached.Where(path => !view.Holds!(path)).ToList();
            if (missing.Count == 0 || pass == MaxRulePasses)
                return !allowed || missing.Count > 0;
            wanted.AddRange(missing);
            view = await tree.ReadForRulesAsync(wanted);
        }
    }

    // Conditions that look at a node named by another node's value need a pass per step; more steps than
    // this are refused rather than read without end.
    private const int MaxRulePasses = 4;

    private HubException PermissionDenied(string path)
    {
        refusals.Count(Refusals.PermissionDenied);
        return new($"{DbErrors.PermissionDenied}: the rules do not allow this at \"{(path.Length == 0 ? "/" : path)}\"");
    }

    private static string[] Parse(string path)
    {
        if (DbPath.IsInfo(path))
            throw new HubException($"\"{path}\" belongs to the client and is not stored by the service");
        if (!ParsedPaths.TryParse(path, out var keys, out var error))
            throw new HubException($"invalid path: {error}");
        return keys;
    }

    private static string[] ParseWritable(string path)
    {
        var keys = Parse(path);
        if (keys.Length == 0)
            throw new HubException("the root cannot be written as a whole; write a child of it");
        return keys;
    }

    private static DbNode? Decode(string[] keys, JsonElement value)
    {
        var size = JsonSizing.Utf8Length(value);
        if (size > DbLimits.MaxWriteBytes)
            throw new HubException($"the value is {size} bytes of JSON; at most {DbLimits.MaxWriteBytes} are allowed in one write");
        try
        {
            return ValueCodec.FromJson(value, keys.Length);
        }
        catch (DbRequestException e)
        {
            throw new HubException($"invalid value: {e.Message}");
        }
    }
}
