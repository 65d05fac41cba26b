using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Hillfire.Backend.Realtime;
using Hillfire.Backend.Rules;

namespace Hillfire.Bench;

/// <summary>
/// What the game's rules cost the service per call, on a tree of 1,000 running matches and their
/// players' flags: a joiner's position write (the battle's most frequent write), a host's blast on the
/// joiner's hit points, and a listen on the match's users node; and the position write as the service
/// makes it, with the guard that the store holds it to, which the store tries on a tree where another
/// match has moved (the common case) and on one where the opponent has.
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private PathRules rules = null!;
    private DbNode? root;
    private DbNode? position;
    private DbNode? hp;
    private string[] positionKeys = [];
    private string[] hpKeys = [];
    private string[] usersKeys = [];
    private WriteGuard guard = null!;
    private DbNode? otherMatchMoved;
    private DbNode? opponentMoved;

    [GlobalSetup]
    public void Setup()
    {
        rules = RulesFile.LoadGameRules();
        for (var i = 0; i < 1000; i++)
        {
            var match = """{"users":{"H":{"hp":"100","body":"0","weapon":"0","position":{"x":10,"y":12,"z":0},"index":"0","control":true},"J":{"hp":"100","body":"0","weapon":"0","position":{"x":50,"y":12,"z":0},"index":"1","control":false}},"ground":1,"shoot":{"length":0}}"""
                .Replace("\"H\"", $"\"h{i}\"", StringComparison.Ordinal).Replace("\"J\"", $"\"j{i}\"", StringComparison.Ordinal);
            root = DbNode.Replace(root, ["game", "match", $"h{i}"], 0, Node(match, 3));
            root = DbNode.Replace(root, ["users", $"h{i}", "online"], 0, DbNode.Leaf(true));
            root = DbNode.Replace(root, ["users", $"j{i}", "online"], 0, DbNode.Leaf(true));
        }
        positionKeys = ["game", "match", "h500", "users", "j500", "position"];
        hpKeys = ["game", "match", "h500", "users", "j500", "hp"];
        usersKeys = ["game", "match", "h500", "users"];
        position = Node("""{"x":41.25,"y":12.5,"z":0}""", positionKeys.Length);
        hp = DbNode.Leaf(87.5);
        guard = WriteGuard.Check(rules, "j500", positionKeys, position, root).Guard!;
        otherMatchMoved = DbNode.Replace(root, ["game", "match", "h20", "users", "j20", "position"], 0, position);
        opponentMoved = DbNode.Replace(root, ["game", "match", "h500", "users", "h500", "position"], 0, position);
    }

    [Benchmark]
    public WriteGuard? OwnPositionWriteWithItsGuard() => WriteGuard.Check(rules, "j500", positionKeys, position, root).Guard;

    [Benchmark]
    public string? GuardAfterAnotherMatchMoved() => guard.RecheckOn(otherMatchMoved, positionKeys);

    [Benchmark]
    public string? GuardAfterTheOpponentMoved() => guard.RecheckOn(opponentMoved, positionKeys);

    [Benchmark]
    public string? OwnPositionWrite() => rules.CheckWrite("j500", positionKeys, position, root);

    [Benchmark]
    public string? BlastOnTheOpponent() => rules.CheckWrite("h500", hpKeys, hp, root);

    [Benchmark]
    public bool ListenOnTheUsersNode() => rules.CanRead("j500", usersKeys, root);

    private static DbNode? Node(string json, int depth)
    {
        using var document = JsonDocument.Parse(json);
        return ValueCodec.FromJson(document.RootElement, depth);
    }
}
