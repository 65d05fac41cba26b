using Hillfire.Backend.Realtime;

namespace Hillfire.Backend.Tests;

public sealed class ValueKeyTests
{
    // Keys are taken from the shared ones when they arrive without escapes; an escaped key must read as
    // its text, one that spells a lone surrogate must still be refused, and the same key spelled either
    // way is one key.
    [Theory]
    [InlineData("""{"ab":1,"c":{"ab":2}}""", "ab,c")]
    [InlineData("""{"a\u0062":1,"d\u00e9j\u00e0":2}""", "ab,déjà")]
    [InlineData("""{"déjà":1,"日本":{"x":2}}""", "déjà,日本")]
    public void Keys_read_as_their_text(string json, string expected)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        var node = ValueCodec.FromJson(document.RootElement, 0)!;
        Assert.Equal(expected.Split(','), node.Children!.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("""{"a\ud800":1}""", "lone surrogate")]
    [InlineData("""{"ab":1,"a\u0062":2}""", "appears twice")]
    public void Bad_keys_are_refused(string json, string reason)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        var refused = Assert.Throws<DbRequestException>(() => ValueCodec.FromJson(document.RootElement, 0));
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }
}
