/*
 * Checks what RulesFile makes of rules text, good and bad. The theory parses short broken texts in
 * memory and reads the line, reason and message from the RulesException. The start-up test puts a
 * broken file on disk and expects BackendHost to throw the same exception. The last test asks
 * parsed rules for read decisions on paths around a literal key and a capture.
 */
using Hillfire.Backend.Rules;

namespace Hillfire.Backend.Tests;

public sealed class RulesFileTests
{
    [Theory]
    [InlineData("tree a\n    read: true\nlist b\n", 3, "expected \"tree PATH\"")]
    [InlineData("    read: true\n", 1, "must follow")]
    [InlineData("tree a\n    reed: true\n", 2, "expected \"read: CONDITION\"")]
    [InlineData("tree a\n    write:\n", 2, "is empty")]
    [InlineData("tree a/$uid\n    write: auth.Uid == $id\n", 2, "$id is not a capture")]
    [InlineData("tree a\n    read: data.Nope\n", 2, "does not compile")]
    [InlineData("tree a\n    read: 1 +\n", 2, "does not compile")]
    [InlineData("tree a\n    read: \"text\"\n", 2, "does not compile")]
    [InlineData("# comment\n\ntree a/$x\ntree a/$y/b\n", 4, "already named $x")]
    [InlineData("tree a/b\ntree /a/b/\n", 2, "already given on line 1")]
    [InlineData("tree a.b\n", 1, "forbidden character")]
    [InlineData("tree $a/$a\n", 1, "appears twice")]
    [InlineData("document users\n", 1, "COLLECTION/ID")]
    [InlineData("tree a\n    read: true\n    read: false\n", 3, "second read")]
    public void A_file_that_does_not_compile_names_its_line_and_the_reason(string text, int line, string reason)
    {
        var error = Assert.Throws<RulesException>(() => RulesFile.Parse(text, "test.rules"));
        Assert.Equal(line, error.Line);
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith($"test.rules, line {line}: ", error.Message);
    }

    [Fact]
    public async Task A_service_with_a_broken_rules_file_does_not_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hillfire-rules-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "broken.rules");
            await File.WriteAllTextAsync(file, "tree users/$uid\n    write: auth.Uid ==\n");
            // The exception comes out of StartAsync itself, so there is no host to dispose, only
            // the folder.
            var error = await Assert.ThrowsAsync<RulesException>(() => BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(folder, "data"), o => o.RulesFile = file, null));
            Assert.Equal(2, error.Line);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_game_rules_compile_and_a_literal_key_shadows_the_capture_beside_it()
    {
        Assert.NotNull(RulesFile.LoadGameRules());
        var rules = RulesFile.Parse("tree a/$x\n    read: true\ntree a/secret\n    read: false\n", "test.rules");
        // "open" is taken by $x, and a read granted there also covers "deeper" below it. For
        // "secret" the literal's false decides, though $x would allow it. A grant does not reach
        // up to "a", and "b" matches no tree, so both are denied.
        Assert.True(rules.CanRead("u", ["a", "open", "deeper"], null));
        Assert.False(rules.CanRead("u", ["a", "secret"], null));
        Assert.False(rules.CanRead("u", ["a"], null));
        Assert.False(rules.CanRead("u", ["b"], null));
    }
}
