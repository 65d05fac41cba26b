using Hillfire.Engine.UI;
using Hillfire.Game.Content;

namespace Hillfire.Game.Tests.content;

/// <summary>The controls panel lists the key table itself: every line, and a line changed in the table changes the panel and the keys alike.</summary>
public sealed class ControlsPanelTests
{
    [Fact]
    public void Every_line_of_the_table_is_a_row_of_the_panel_whose_texts_fit_their_labels()
    {
        using var host = new HeadlessHost();
        var panel = ControlsPanel.Build();
        var table = KeyBindings.current;
        Assert.Equal(table.all, panel.rows.Select(static r => r.binding));
        var measure = new HeadlessGraphics(1920, 1080);
        foreach (var (binding, keys, action) in panel.rows)
        {
            Assert.Equal(binding.keysText, keys.text);
            Assert.Equal(binding.action, action.text);
            foreach (var label in new[] { keys, action })
            {
                var width = label.MeasureBlock(measure).x;
                Assert.True(width <= label.rectTransform.rect.width, $"\"{label.text}\" is {width} wide in a label of {label.rectTransform.rect.width}");
            }
        }
        // One heading per group.
        var headings = panel.GetComponentsInChildren<Text>(includeInactive: true).Where(static t => t.name.StartsWith("Heading ", StringComparison.Ordinal)).ToArray();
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
                var pixels = text.parsedLines.SelectMany(static l => l.runs).Min(static r => r.fontSize) * canvas.scaleFactor;
                Assert.True(pixels >= 11.99f, $"\"{text.text}\" is {pixels} pixels high at {width}x{height}");
            }
        }
    }

    [Fact]
    public void The_columns_are_the_groups_in_order_cut_where_the_tallest_column_is_shortest()
    {
        // The tall group stands alone; the three short ones after it share a column.
        Assert.Equal([[0], [1], [2, 3, 4]], ControlsPanel.SplitInThree([2, 7, 2, 2, 2]));
        Assert.Equal([[0], [1], [2]], ControlsPanel.SplitInThree([9, 9, 9]));
        // Fewer groups than columns: no empty column.
        Assert.Equal([[0], [1]], ControlsPanel.SplitInThree([1, 1]));
        Assert.Empty(ControlsPanel.SplitInThree([]));
    }

    [Fact]
    public void A_key_changed_in_the_table_is_the_key_that_works_and_the_key_the_screen_names()
    {
        var std = KeyBindings.standard;
        var keys = std with
        {
            fire = std.fire with { keys = [KeyCode.F] },
            pause = std.pause with { keys = [KeyCode.P] },
        };
        using var b = new BattlePauseTests.LocalBattle(keys);

        // The panel and the battle's hint line name the new keys.
        var row = b.controls.rows.Single(r => r.binding == keys.fire);
        Assert.Equal("F", row.keys.text);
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
        b.Press(KeyCode.Escape);
        Assert.False(b.pause.isPaused);
        b.AimAtBot();
        var gun = b.player.GetComponentsInChildren<Project.Game.Gun>()[0];
        b.Press(KeyCode.Space, 10);
        Assert.DoesNotContain(gun.bulletObjects, static s => s.gameObject.activeSelf);
        b.Press(KeyCode.F, 10);
        Assert.Contains(gun.bulletObjects, static s => s.gameObject.activeSelf);
    }
}
