/*
 * Checks the controls panel against the key table it is built from: its rows and headings, the
 * size of its text, its paging and its split into columns. The layout tests start a headless host
 * of a given window size, build the panel, open it for one group of keys and step the host before
 * they read pages, labels or rectangles. The last test goes the other way round: it changes two
 * keys in a copy of the table and plays a battle with it, to see the panel, the hint line and the
 * handlers follow that copy.
 */
using Hillfire.Engine.UI;
using Hillfire.Game.Content;

namespace Hillfire.Game.Tests.content;

/// <summary>The controls panel lists the key table itself: every line, and a line changed in the table changes the panel and the keys alike.</summary>
public sealed class ControlsPanelTests
{
    [Fact]
    public void Every_line_of_the_table_is_a_row_of_the_panel_whose_texts_fit_their_labels()
    {
        // Not read again below; it is declared for its lifetime, which spans that of the panel.
        using var host = new HeadlessHost();
        var panel = ControlsPanel.Build();
        var table = KeyBindings.current;
        // Compares two sequences, so a row out of the table's order fails just as a missing one
        // does.
        Assert.Equal(table.all, panel.rows.Select(static r => r.binding));
        var measure = new HeadlessGraphics(1920, 1080);
        foreach (var (binding, keys, action) in panel.rows)
        {
            Assert.Equal(binding.keysText, keys.text);
            Assert.Equal(binding.action, action.text);
            foreach (var label in new[] { keys, action })
            {
                // The width is that of the text block as laid out, set against the label's own
                // rectangle; both are in the label's units, so no canvas scale comes into it.
                var width = label.MeasureBlock(measure).x;
                Assert.True(width <= label.rectTransform.rect.width, $"\"{label.text}\" is {width} wide in a label of {label.rectTransform.rect.width}");
            }
        }
        // One heading per group.
        var headings = panel.GetComponentsInChildren<Text>(includeInactive: true).Where(static t => t.name.StartsWith("Heading ", StringComparison.Ordinal)).ToArray();
        // Distinct keeps the order of first appearance, so the headings must follow the table's
        // groups in that order. A group headed twice makes the second sequence longer and fails.
        Assert.Equal(table.all.Select(static b => b.group).Distinct(), headings.Select(static h => h.name["Heading ".Length..]));
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void From_800x450_up_every_text_of_the_pause_and_controls_panels_is_at_least_12_pixels_high(int width, int height)
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = width, height = height });
        var controls = ControlsPanel.Build();
        var pause = BattlePausePanel.Build(online: true, controls);
        host.Step(2);
        foreach (var canvas in new[] { controls.GetComponent<Canvas>()!, pause.GetComponent<Canvas>()! })
        {
            // The canvases follow the window: the reference's scale, or more where text needs it.
            Assert.InRange(canvas.scaleFactor, height / 1080f - 0.01f, height / 1080f * 1.15f);
            foreach (var text in canvas.GetComponentsInChildren<Text>(includeInactive: true))
            {
                // The smallest run of a text decides, since one line can mix sizes. Font size
                // times canvas scale gives window pixels: at 800x450 the scale may be at most 450
                // / 1080 * 1.15, about 0.479, so a run needs a size of about 25 to reach 12
                // pixels. Min throws on an empty sequence, so a text without runs fails too.
                var pixels = text.parsedLines.SelectMany(static l => l.runs).Min(static r => r.fontSize) * canvas.scaleFactor;
                Assert.True(pixels >= 11.99f, $"\"{text.text}\" is {pixels} pixels high at {width}x{height}");
            }
        }
    }

    /// <summary>
    /// One page means that the page number is hidden and that each row's two labels are active at
    /// once. The host is declared inside the loop, so it is disposed before the next size starts
    /// its own.
    /// </summary>
    [Fact]
    public void From_800x450_up_the_whole_table_stands_on_one_page()
    {
        foreach (var (width, height) in new[] { (800, 450), (1280, 720), (1920, 1080) })
        {
            using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = width, height = height });
            var controls = ControlsPanel.Build();
            controls.Open(from: KeyBindings.Pause);
            host.Step(2);
            Assert.Equal(1, controls.pageCount);
            Assert.False(controls.pageNumber!.isActiveAndEnabled);
            Assert.All(controls.rows, static r => Assert.True(r.keys.isActiveAndEnabled && r.action.isActiveAndEnabled));
        }
    }

    /// <summary>
    /// Walks through the pages once for each place the panel can be opened from here. The sizes go
    /// down to 480x320, where the table no longer fits on one page, so the page count is read from
    /// the panel and not assumed.
    /// </summary>
    [Theory]
    [InlineData(480, 320)]
    [InlineData(640, 360)]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    public void In_every_window_each_line_shows_on_some_page_legible_inside_the_window_and_clear_of_the_others(int width, int height)
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = width, height = height });
        var controls = ControlsPanel.Build();
        var table = KeyBindings.current;
        var window = new Rect(0, 0, width, height);
        var measure = new HeadlessGraphics(width, height);
        foreach (var from in new[] { KeyBindings.Menu, KeyBindings.Battle, KeyBindings.Pause, KeyBindings.Result })
        {
            controls.Open(from: from);
            host.Step(2);
            var seen = new List<KeyBinding>();
            for (var page = 0; page < controls.pageCount; page++)
            {
                controls.ShowPage(page);
                host.Step(1);
                var where = $"{width}x{height}, from {from}, page {page + 1}/{controls.pageCount}: ";
                var drawn = DrawnText.Under(controls.transform);
                DrawnText.AssertLegible(drawn, where);
                // Rows of other pages stay in the list but are inactive, so the active key label
                // tells which rows belong to this page; its action label must be active with it.
                var shown = controls.rows.Where(r => r.keys.isActiveAndEnabled).ToArray();
                Assert.All(shown, r => Assert.True(r.action.isActiveAndEnabled, where + r.binding.action));
                // The first page must hold at least one line of the group the panel was opened
                // from, so the player sees the keys of the moment without turning a page.
                if (page == 0)
                    Assert.Contains(shown, r => r.binding.group == from);
                seen.AddRange(shown.Select(static r => r.binding));
                // Each label within its rectangle, each rectangle and the Close button inside the window, none on another.
                var boxes = drawn.Select(t => (name: $"{t.name} \"{t.text}\"", rect: ScreenRects.Of(t.rectTransform), text: t))
                    .Where(b => b.text.transform.parent != controls.btnClose!.transform).ToList();
                foreach (var (name, rect, text) in boxes)
                {
                    var block = text.MeasureBlock(measure);
                    Assert.True(block.x <= text.rectTransform.rect.width + 0.5f, $"{where}{name} is {block.x} wide in {text.rectTransform.rect.width}");
                }
                // Added only after the widths are measured, because this entry has no text to
                // measure. The button's own label was filtered out above: it lies on the button
                // and would count as an overlap.
                boxes.Add(("Close button", ScreenRects.Of(controls.btnClose!.GetComponent<RectTransform>()!), null!));
                foreach (var (name, rect, _) in boxes)
                    Assert.True(window.xMin <= rect.xMin + 0.5f && rect.xMax <= window.xMax + 0.5f && window.yMin <= rect.yMin + 0.5f && rect.yMax <= window.yMax + 0.5f,
                        $"{where}{name} at {ScreenRects.Show(rect)}");
                for (var i = 0; i < boxes.Count; i++)
                {
                    for (var j = i + 1; j < boxes.Count; j++)
                    {
                        var (a, b) = (boxes[i].rect, boxes[j].rect);
                        // Two boxes overlap only if they share more than half a pixel on both
                        // axes. With xMax 100.3 against xMin 100 they share 0.3, which passes as
                        // rounding.
                        var overlap = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 0.5f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 0.5f;
                        Assert.False(overlap, $"{where}{boxes[i].name} at {ScreenRects.Show(a)} on {boxes[j].name} at {ScreenRects.Show(b)}");
                    }
                }
            }
            // The sets prove that no line is missing from the pages; the count after it proves
            // that none is shown on two pages, which a set would hide.
            Assert.Equal(table.all.ToHashSet(), seen.ToHashSet());
            Assert.Equal(seen.Count, seen.Distinct().Count());
            controls.Close();
            host.Step(1);
        }
    }

    [Fact]
    public void The_page_keys_and_the_wheel_turn_the_pages_and_the_foot_names_them()
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = 480, height = 320 });
        var controls = ControlsPanel.Build();
        var keys = KeyBindings.current;
        controls.Open(from: KeyBindings.Battle);
        host.Step(2);
        // The steps below go as far as page index 2, so three pages are the least this test can
        // work with.
        Assert.True(controls.pageCount >= 3, $"{controls.pageCount} pages");
        Assert.Equal($"1/{controls.pageCount}", controls.pageNumber!.text);
        var foot = controls.GetComponentsInChildren<Text>().Single(static t => t.name == "Close keys").text;
        Assert.Contains($"{keys.previousControlsPage.firstKey}/{keys.nextControlsPage.firstKey} or wheel: turn the page", foot, StringComparison.Ordinal);

        host.PressKey(keys.nextControlsPage.keys[0]);
        host.Step(1);
        // pageShown counts from 0 and the label from 1: index 1 reads as "2/" and the page count.
        Assert.Equal(1, controls.pageShown);
        Assert.Equal($"2/{controls.pageCount}", controls.pageNumber.text);
        // A negative scroll turns forward, from index 1 to 2, and a positive one turns back.
        host.Scroll(-1);
        host.Step(1);
        Assert.Equal(2, controls.pageShown);
        host.Scroll(1);
        host.Step(1);
        Assert.Equal(1, controls.pageShown);
        // Before the first page there is none.
        for (var i = 0; i < 3; i++)
        {
            host.PressKey(keys.previousControlsPage.keys[0]);
            host.Step(1);
        }
        // Three presses from index 1 would lead to -2 if the index were not held at 0. The panel
        // must stay open as well.
        Assert.Equal(0, controls.pageShown);
        Assert.True(controls.isOpen);
    }

    /// <summary>
    /// The numbers are group heights, the results group indexes per column. In the first case 7
    /// with either neighbour makes 9, so it stands alone; the columns are then 2, 7 and 2 + 2 + 2 =
    /// 6 high, the tallest being 7.
    /// </summary>
    [Fact]
    public void The_columns_are_the_groups_in_order_cut_where_the_tallest_column_is_shortest()
    {
        // The tall group stands alone; the three short ones after it share a column.
        Assert.Equal([[0], [1], [2, 3, 4]], ControlsPanel.SplitInThree([2, 7, 2, 2, 2]));
        Assert.Equal([[0], [1], [2]], ControlsPanel.SplitInThree([9, 9, 9]));
        // Fewer groups than columns: no empty column.
        Assert.Equal([[0], [1]], ControlsPanel.SplitInThree([1, 1]));
        Assert.Empty(ControlsPanel.SplitInThree([]));
        // Columns of their own heights: the middle one, shorter, takes less; where nothing fits, no cut.
        Assert.Equal([[0, 1], [2], [3, 4]], ControlsPanel.SplitInThree([3, 3, 3, 3, 3], [6, 3, 6]));
        // Two groups of 5 make 10, over the limit of 6, so three columns hold three of the four
        // groups: the result is empty, not a partial split. The case before it shows that an exact
        // fit counts, 3 + 3 filling a column of 6.
        Assert.Empty(ControlsPanel.SplitInThree([5, 5, 5, 5], [6, 6, 6]));
    }

    [Fact]
    public void A_key_changed_in_the_table_is_the_key_that_works_and_the_key_the_screen_names()
    {
        var std = KeyBindings.standard;
        // "with" makes a copy, so the standard table that other tests read keeps its keys.
        var keys = std with
        {
            fire = std.fire with { keys = [KeyCode.F] },
            pause = std.pause with { keys = [KeyCode.P] },
        };
        using var b = new BattlePauseTests.LocalBattle(keys);

        // The panel and the battle's hint line name the new keys.
        var row = b.controls.rows.Single(r => r.binding == keys.fire);
        Assert.Equal("F", row.keys.text);
        // Inactive texts are searched too, and Single demands exactly one text under a "Key hint"
        // parent.
        var line = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(static g => g.GetComponentsInChildren<Text>(true))
            .Single(static t => t.transform.parent?.name == "Key hint").text;
        Assert.Contains("F: fire", line, StringComparison.Ordinal);
        Assert.Contains("P: pause", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Space", line, StringComparison.Ordinal);

        // Escape no longer pauses, P does; Space no longer fires, F does.
        b.Press(KeyCode.Escape);
        Assert.False(b.pause.isPaused);
        b.Press(KeyCode.P);
        Assert.True(b.pause.isPaused);
        // Only the key that opens the pause was changed; Escape still has to close it.
        b.Press(KeyCode.Escape);
        Assert.False(b.pause.isPaused);
        b.AimAtBot();
        var gun = b.player.GetComponentsInChildren<Project.Game.Gun>()[0];
        b.Press(KeyCode.Space, 10);
        // A shot shows as an active bullet object. Space is tried first, while none is in flight,
        // so that the bullet found after F can only come from F.
        Assert.DoesNotContain(gun.bulletObjects, static s => s.gameObject.activeSelf);
        b.Press(KeyCode.F, 10);
        Assert.Contains(gun.bulletObjects, static s => s.gameObject.activeSelf);
    }
}
