/*
 * Guards the key table from two sides. One test scans the game's source text for key reads that
 * bypass the table; the others inspect the standard table itself for completeness, for clashes
 * between lines that work at the same moment, and for the names given to keys. The source scan
 * needs the repository on disk above the test's output folder, while the table tests need no host
 * or scene.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Hillfire.Game.Content;

namespace Hillfire.Game.Tests.content;

/// <summary>The key table is the one place keys are named: the handlers read it, the screen lists it.</summary>
public sealed partial class KeyBindingsTests
{
    /// <summary>
    /// Climbs from the folder the test runs in until a folder holds the solution file, then returns
    /// "src" beside it: from /repo/tests/x/bin it ends at /repo/src. The parent of a drive's root
    /// is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hillfire.slnx")))
                return Path.Combine(dir.FullName, "src");
        }
        throw new InvalidOperationException("The repository's root is not above the test's folder.");
    }

    // A key read with the key written out: Input.GetKey(KeyCode.X), GetKeyDown, GetKeyUp.
    [GeneratedRegex(@"Input\.GetKey(Down|Up)?\(\s*KeyCode\.")]
    private static partial Regex LiteralKeyRead();

    [Fact]
    public void No_handler_of_the_game_reads_a_key_that_is_not_in_the_table()
    {
        var game = Path.Combine(SourceRoot(), "Game");
        // Reads the source as text, line by line, leaving out generated files under obj.
        // Input.GetKeyDown(KeyCode.Space) is reported, Input.GetKeyDown(key) is not. Line numbers
        // are made to start at 1 so that a report can be looked up in an editor.
        var reads = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(static f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(static f => File.ReadLines(f).Select((line, i) => (file: Path.GetFileName(f), line, number: i + 1)))
            .Where(static l => LiteralKeyRead().IsMatch(l.line))
            .Select(static l => $"{l.file}:{l.number}: {l.line.Trim()}")
            .ToArray();
        Assert.True(reads.Length == 0, "keys read past the table:\n" + string.Join("\n", reads));
    }

    [Fact]
    public void Every_line_of_the_table_is_listed_once_and_says_what_it_does()
    {
        var table = KeyBindings.standard;
        // Reflection finds the public instance properties of type KeyBinding, so a line newly
        // declared but left out of the table's list fails here without this test being edited.
        var declared = typeof(KeyBindings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(static p => p.PropertyType == typeof(KeyBinding))
            .Select(p => (KeyBinding)p.GetValue(table)!)
            .ToArray();
        Assert.Equal(declared.Length, table.all.Count);
        // Compared by reference, because KeyBinding is a record: by value, two lines with equal
        // contents could pass for one another.
        Assert.Equal(declared.ToHashSet(ReferenceEqualityComparer.Instance), table.all.ToHashSet(ReferenceEqualityComparer.Instance));
        foreach (var line in table.all)
        {
            Assert.False(string.IsNullOrWhiteSpace(line.action));
            // A line has keys or, for the mouse, a gesture.
            Assert.True(line.keys.Length > 0 != line.mouse is not null, line.action);
            Assert.False(string.IsNullOrWhiteSpace(line.keysText), line.action);
        }
    }

    [Fact]
    public void Lines_that_work_at_the_same_moment_never_share_a_key()
    {
        var t = KeyBindings.standard;
        // These are joined to most moments below. They must not belong to a group picked there
        // too, or the line would appear twice and clash with itself.
        KeyBinding[] always = [t.controls, t.fullScreen, t.logWindow];
        // Each entry gathers the lines that listen together. Two lines may share a key as long as
        // no entry holds both, so a new screen or a line that starts to work in another one has to
        // be entered here.
        var moments = new Dictionary<string, IEnumerable<KeyBinding>>
        {
            ["battle"] = t.all.Where(static b => b.group is KeyBindings.Battle or KeyBindings.Sound).Concat(always),
            ["result panel"] = t.all.Where(static b => b.group is KeyBindings.Result or KeyBindings.Sound).Concat(always),
            ["pause panel"] = t.all.Where(static b => b.group is KeyBindings.Pause or KeyBindings.Sound).Concat(always),
            ["menu"] = new[] { t.localBattle, t.botLevel, t.findMatch, t.openGarage, t.quit }.Concat(always),
            ["sign-in panel"] = new[] { t.playAsGuest, t.notNow, t.botLevel }.Concat(always),
            ["garage"] = t.all.Where(static b => b.group is KeyBindings.Garage).Concat([t.fullScreen, t.logWindow]),
            ["log window"] = t.all.Where(static b => b.group is KeyBindings.LogWindow).Append(t.fullScreen),
            ["controls panel"] = new[] { t.closeControls, t.previousControlsPage, t.nextControlsPage, t.fullScreen, t.logWindow },
        };
        foreach (var (moment, lines) in moments)
        {
            // Flattens the lines to pairs of key and action and groups them by key. Two actions
            // "a" and "b" on F are reported as "F: a, b"; a key written twice within one line is
            // reported as well.
            var clashes = lines.SelectMany(static b => b.keys.Select(k => (k, b.action)))
                .GroupBy(static p => p.k)
                .Where(static g => g.Count() > 1)
                .Select(static g => $"{g.Key}: {string.Join(", ", g.Select(static p => p.action))}")
                .ToArray();
            Assert.True(clashes.Length == 0, $"{moment}: {string.Join("; ", clashes)}");
        }
    }

    /// <summary>
    /// Names are joined with " / ", and the left and right Shift fall together into one "Shift".
    /// With no keys the gesture's text is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.A, KeyCode.LeftArrow }, null, "A / Left")]
    [InlineData(new[] { KeyCode.LeftShift, KeyCode.RightShift }, null, "Shift")]
    [InlineData(new[] { KeyCode.Escape, KeyCode.Return, KeyCode.Minus, KeyCode.Alpha3, KeyCode.PageUp }, null, "Esc / Enter / - / 3 / Page Up")]
    [InlineData(new KeyCode[0], "Wheel", "Wheel")]
    public void Keys_are_named_as_keyboards_print_them(KeyCode[] keys, string? mouse, string text) =>
        Assert.Equal(text, new KeyBinding("group", "action", keys, mouse).keysText);
}
