using System.Text;
using System.Text.Json;
using Hillfire.Backend.Realtime;

namespace Hillfire.Backend.Tests;

public sealed class NodeJsonTests
{
    // A node's JSON is kept with it once written, and so are the JSON of the maps just below it: after a
    // change to one of them, the next node must show the change and the untouched siblings as they are,
    // exactly as a node written afresh from the same value would.
    [Theory]
    [InlineData("""{"a":{"hp":"100","position":{"x":1.5,"y":-2,"z":0}},"b":{"hp":"90","position":{"x":3,"y":4,"z":0}}}""", "a/position/x", "2.25")]
    [InlineData("""{"a":{"hp":"100"},"b":{"hp":"90"}}""", "b", """{"hp":"80","name":"Zoë \"<b>\""}""")]
    [InlineData("""{"a":{"hp":"100"},"b":{"hp":"90"}}""", "c", """[1,{"x":true},"three"]""")]
    [InlineData("""{"list":[1,2,3],"b":{"hp":"90"}}""", "list/1", "null")]
    [InlineData("""{"a":{"hp":"100"},"b":{"hp":"90"}}""", "a", "null")]
    public void A_changed_node_is_written_as_a_fresh_one_with_the_same_value(string json, string path, string written)
    {
        var before = Node(json);
        // Written as the first delivery would write it, so that it and its maps keep their JSON.
        Assert.Equal(Fresh(before), Text(DbNode.Utf8Json(before)));
        var keys = path.Split('/');
        var after = DbNode.Replace(before, keys, 0, Node(written, keys.Length));

        var delivered = Text(DbNode.Utf8Json(after));

        Assert.Equal(Fresh(Node(Fresh(after), 0)), delivered);
        Assert.Equal(delivered, Text(DbNode.Utf8Json(after)));
        Assert.Equal(delivered, DbNode.ToElement(after).GetRawText());
        using var reread = JsonDocument.Parse(delivered);
        Assert.True(DbNode.DeepEquals(after, ValueCodec.FromJson(reread.RootElement, 0)));
    }

    // Leaves kept as text are compared as text by the Redis store, so a scalar's JSON must not depend on
    // what the thread wrote before it: each is written after a longer one.
    [Fact]
    public void A_scalar_is_written_as_its_own_json_whatever_came_before()
    {
        object[] scalars = ["a much longer text than the ones after it, with \"quotes\" and é", "", "Zoë <b>", 0L, -12L, long.MaxValue, 0.1, -0.0, 1e300, 2.5, true, false, "x"];
        foreach (var scalar in scalars)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer))
                DbNode.WriteScalar(writer, scalar);
            Assert.Equal(Text(buffer.WrittenSpan), DbNode.ScalarToJson(scalar));
        }
    }

    private static DbNode? Node(string json, int depth = 0)
    {
        using var document = JsonDocument.Parse(json);
        return ValueCodec.FromJson(document.RootElement, depth);
    }

    // Written from a node that has never been written before, so that nothing kept is used.
    private static string Fresh(DbNode? node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            DbNode.Write(writer, node);
        return Text(buffer.WrittenSpan);
    }

    private static string Text(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8);
}
