using System.Text;
using System.Text.Json;
using Hillfire.Backend.Realtime;
using Hillfire.Backend.Redis;

namespace Hillfire.Backend.Tests.Redis;

public sealed class PublishedChangeTests
{
    // A change read from its message must be the very node that was written, with each scalar of the
    // kind it was written as (an integer stays an integer, a real a real), keys in tree order and
    // texts with line breaks, quotes and non-ASCII intact; a removal carries no leaves and reads as null.
    [Theory]
    [InlineData("matches/m1", "", """{"turn":3,"players":{"b":{"hp":90,"x":1.25},"a":{"hp":100.5,"x":-2e-3}},"over":false}""")]
    [InlineData("matches/m1", "players/a/position", """{"x":1.5,"y":-2,"z":0}""")]
    [InlineData("users/u1", "name", "\"Zoë \\\"<b>\\\"\\nline two\"")]
    [InlineData("users/u1", "", """{"10":"ten","2":"two","b":true,"déjà":{"日本":"x"}}""")]
    [InlineData("waiting", "list", """[1,{"x":true},"three",[4,5]]""")]
    [InlineData("matches/m1", "players/a", "null")]
    [InlineData("matches/m1", "", "null")]
    [InlineData("users/u1", "flag", "true")]
    public void A_published_change_reads_as_the_written_node(string subtree, string below, string json)
    {
        var subtreeKeys = subtree.Split('/');
        var belowKeys = below.Length == 0 ? [] : below.Split('/');
        using var document = JsonDocument.Parse(json);
        var written = ValueCodec.FromJson(document.RootElement, subtreeKeys.Length + belowKeys.Length);
        // As the write function publishes it: its version, then the change the node gave it.
        var message = new StringBuilder("41\n").Append(below);
        Leaves(written, "", message);

        var (version, keys, value) = PublishedChange.Parse(Encoding.UTF8.GetBytes(message.ToString()), subtreeKeys);

        Assert.Equal(41, version);
        Assert.Equal([.. subtreeKeys, .. belowKeys], keys);
        Assert.True(DbNode.DeepEquals(written, value), $"read {Encoding.UTF8.GetString(DbNode.Utf8Json(value))}");
        Assert.Equal(Encoding.UTF8.GetString(DbNode.Utf8Json(written)), Encoding.UTF8.GetString(DbNode.Utf8Json(value)));
    }

    // Leaves in any order land as each would by itself, one after the other: a leaf on the way to a
    // later one becomes a map, and a later leaf replaces an earlier one at its path.
    [Fact]
    public void Leaves_out_of_order_land_as_written_one_after_the_other()
    {
        (string Path, string Json)[] leaves = [("b/y", "2"), ("a", "\"x\""), ("b/x", "1"), ("a/z", "true"), ("c/d/e", "3"), ("c/d", "4"), ("b/y", "5")];
        DbNode? expected = null;
        var message = new StringBuilder("7\n");
        foreach (var (path, json) in leaves)
        {
            expected = DbNode.Replace(expected, path.Split('/'), 0, DbNode.Leaf(PublishedChange.Leaf(Encoding.UTF8.GetBytes(json))));
            message.Append('\n').Append(path).Append('\n').Append(json);
        }

        var (_, keys, value) = PublishedChange.Parse(Encoding.UTF8.GetBytes(message.ToString()), ["matches", "m1"]);

        Assert.Equal(["matches", "m1"], keys);
        Assert.Equal("""{"a":{"z":true},"b":{"x":1,"y":5},"c":{"d":4}}""", Encoding.UTF8.GetString(DbNode.Utf8Json(value)));
        Assert.True(DbNode.DeepEquals(expected, value));
    }

    [Theory]
    [InlineData("")]
    [InlineData("x\nmatches")]
    [InlineData("12a\n")]
    public void A_message_without_a_version_is_refused(string message) =>
        Assert.Throws<InvalidDataException>(() => PublishedChange.Parse(Encoding.UTF8.GetBytes(message), ["users", "u1"]));

    private static void Leaves(DbNode? node, string prefix, StringBuilder into)
    {
        if (node is null)
            return;
        if (node.Children is null)
        {
            into.Append('\n').Append(prefix).Append('\n').Append(DbNode.ScalarToJson(node.Scalar!));
            return;
        }
        foreach (var (key, child) in node.Children)
            Leaves(child, prefix.Length == 0 ? key : prefix + "/" + key, into);
    }
}
