using System.Buffers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Hillfire.Backend;
using Hillfire.Backend.Realtime;
using Hillfire.Backend.Rules;
using Hillfire.Backend.Storage;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Hillfire.Bench;

/// <summary>
/// The stages of one position write of a running match, on a tree of 1,000 matches, as the service
/// runs them: the written value read into a node, the rules' check, the store's commit with both
/// players of the match listening (from the call to its acknowledgement, the deliveries queued and
/// sent), and one delivery of the match's users node written as a hub message.
/// </summary>
[MemoryDiagnoser]
public class WritePathBenchmarks
{
    private const string Position = """{"x":4.25,"y":7.25,"z":0,"t":123456789012,"k":4321,"uid":"j500"}""";

    private readonly JsonHubProtocol protocol = new(Options.Create(new JsonHubProtocolOptions()));
    private readonly ArrayBufferWriter<byte> output = new(4096);
    private PathRules rules = null!;
    private JsonElement value;
    private string[] keys = [];
    private DbNode? node;
    private string folder = "";
    private TreeStore tree = null!;
    private DbNode? users;
    private long k;

    [GlobalSetup]
    public void Setup()
    {
        rules = RulesFile.LoadGameRules();
        keys = ["game", "match", "h500", "users", "j500", "position"];
        using (var document = JsonDocument.Parse(Position))
            value = document.RootElement.Clone();
        node = ValueCodec.FromJson(value, keys.Length);
        folder = Directory.CreateTempSubdirectory("hillfire-bench-").FullName;
        tree = new TreeStore(new SqliteStore(folder), NullLogger<TreeStore>.Instance);
        for (var i = 0; i < 1000; i++)
        {
            var match = """{"users":{"H":{"hp":"100","body":"0","weapon":"0","position":{"x":10,"y":12,"z":0},"index":"0","control":true},"J":{"hp":"100","body":"0","weapon":"0","position":{"x":50,"y":12,"z":0},"index":"1","control":false}},"ground":1,"shoot":{"length":0}}"""
                .Replace("\"H\"", $"\"h{i}\"", StringComparison.Ordinal).Replace("\"J\"", $"\"j{i}\"", StringComparison.Ordinal);
            using var document = JsonDocument.Parse(match);
            tree.WriteAsync(["game", "match", $"h{i}"], ValueCodec.FromJson(document.RootElement, 3)).GetAwaiter().GetResult();
            tree.WriteAsync(["users", $"h{i}", "online"], DbNode.Leaf(true)).GetAwaiter().GetResult();
            tree.WriteAsync(["users", $"j{i}", "online"], DbNode.Leaf(true)).GetAwaiter().GetResult();
        }
        // Both players of the match listen to its users node; their deliveries are written as the hub
        // writes them, into a buffer that is then dropped.
        var options = new BackendOptions();
        foreach (var uid in new[] { "h500", "j500" })
        {
            var connection = new ConnectionState(uid, uid, options);
            var sink = new ArrayBufferWriter<byte>(4096);
            connection.Start((path, at, seq) =>
            {
                sink.ResetWrittenCount();
                protocol.WriteMessage(new InvocationMessage("Value", [path, new NodeJson(at), seq]), sink);
                return Task.CompletedTask;
            });
            tree.Listen(connection, ["game", "match", "h500", "users"], 10);
        }
        users = DbNode.Find(tree.Root, ["game", "match", "h500", "users"]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        tree.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public DbNode? ReadTheValue() => ValueCodec.FromJson(value, keys.Length);

    [Benchmark]
    public WriteGuard? CheckTheRules() => WriteGuard.Check(rules, "j500", keys, node, tree.Root).Guard;

    /// <summary>One write at a time: the commit's whole latency, batching aside.</summary>
    [Benchmark]
    public long CommitAndDeliverToTwo()
    {
        var written = DbNode.Replace(node, ["k"], 0, DbNode.Leaf(++k));
        return tree.WriteAsync(keys, written).GetAwaiter().GetResult();
    }

    [Benchmark]
    public int WriteOneDelivery()
    {
        output.ResetWrittenCount();
        protocol.WriteMessage(new InvocationMessage("Value", ["game/match/h500/users", new NodeJson(users), 42L]), output);
        return output.WrittenCount;
    }
}
