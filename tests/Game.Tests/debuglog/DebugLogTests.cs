/*
 * Tests the message log in two layers: DebugLogBuffer, which stores, caps, counts and folds
 * messages, and DebugLogWindow, which shows a buffer's lines. The buffer tests need no host. The
 * window tests run on a headless host, send real keys, clicks and wheel turns to widgets found by
 * name, and step it before reading the rows, since the window catches up with its buffer in a
 * frame.
 */
using Hillfire.Engine.UI;
using Project.UI;

namespace Hillfire.Game.Tests.debuglog;

public sealed class DebugLogBufferTests
{
    /// <summary>
    /// "ground ready" comes as a plain message at places 1, 3 and 6, which fold into one line with
    /// count 3 at the end. The warning with the same text keeps its own line, because kind is part
    /// of the match.
    /// </summary>
    [Fact]
    public void Collapse_folds_repeats_of_the_same_text_and_kind_into_one_line_where_they_came_last()
    {
        var log = new DebugLogBuffer();
        foreach (var (text, kind) in new[]
        {
            ("ground ready", LogType.Log), ("no sound device", LogType.Warning), ("ground ready", LogType.Log),
            ("ground ready", LogType.Warning), ("shot", LogType.Log), ("ground ready", LogType.Log),
        })
        {
            log.Add(text, kind);
        }

        Assert.Equal(6, log.Lines(collapse: false).Count);
        Assert.All(log.Lines(collapse: false), l => Assert.Equal(1, l.count));
        var folded = log.Lines(collapse: true).Select(l => (l.text, l.kind, l.count)).ToArray();
        Assert.Equal(
            [("no sound device", LogType.Warning, 1), ("ground ready", LogType.Warning, 1), ("shot", LogType.Log, 1), ("ground ready", LogType.Log, 3)],
            folded);
    }

    [Fact]
    public void The_oldest_messages_go_once_the_cap_is_reached_and_the_tally_follows()
    {
        // Of messages 0 to 249 the last 100 stay, 150 to 249. Errors among them are 150, 160 up to
        // 240, which is 10, leaving 90 plain ones; the tally reads plain, warning, error.
        var log = new DebugLogBuffer(capacity: 100);
        for (var i = 0; i < 250; i++)
            log.Add($"message {i}", i % 10 == 0 ? LogType.Error : LogType.Log);

        var lines = log.Lines(collapse: false);
        Assert.Equal(100, lines.Count);
        Assert.Equal("message 150", lines[0].text);
        Assert.Equal("message 249", lines[^1].text);
        Assert.Equal((90, 0, 10), log.tally);
        Assert.Equal(DebugLogBuffer.DefaultCapacity, new DebugLogBuffer().capacity);

        log.Clear();
        Assert.Empty(log.Lines(collapse: true));
        Assert.Equal((0, 0, 0), log.tally);
    }

    [Fact]
    public void Messages_from_other_threads_are_all_kept()
    {
        // The capacity exceeds the 8 * 500 = 4000 messages, so a lower count would mean a lost
        // write, not the cap. The texts are all different, so collapsing folds none.
        var log = new DebugLogBuffer(capacity: 10_000);

        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 500; i++)
                log.Add($"worker {t} line {i}", LogType.Log);
        });

        Assert.Equal(4000, log.count);
        Assert.Equal(4000, log.Lines(collapse: true).Count);
    }
}

public sealed class DebugLogWindowTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly DebugLogWindow window;

    public DebugLogWindowTests()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = 1280, height = 720 });
        window = new GameObject("Debug log").AddComponent<DebugLogWindow>();
        // A buffer of the window's own, in place of the shared one, keeps messages logged
        // elsewhere out of the row counts.
        window.buffer = new DebugLogBuffer();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The middle of the widget in pixels, for aiming clicks and the pointer.
    /// </summary>
    private Vec2 ScreenOf(GameObject widget)
    {
        var corners = new Vec3[4];
        widget.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return new Vec2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
    }

    /// <summary>
    /// Inactive objects are included so that widgets are found while the window is closed; First
    /// throws if the name is missing.
    /// </summary>
    private GameObject Widget(string name) =>
        window.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.name == name).gameObject;

    /// <summary>
    /// The texts of the rows on show, top to bottom, told from the window's other labels by their
    /// name prefix.
    /// </summary>
    private string[] Rows() =>
        [.. window.GetComponentsInChildren<Text>().Where(t => t.name.StartsWith("Line ", StringComparison.Ordinal)).Select(t => t.text)];

    [Fact]
    public void F_12_and_the_log_button_show_and_hide_the_window()
    {
        Assert.False(window.isOpen);

        host.PressKey(KeyCode.F12);
        host.Step(2);
        Assert.True(window.isOpen);
        host.PressKey(KeyCode.F12);
        host.Step(2);
        Assert.False(window.isOpen);

        host.Click(ScreenOf(Widget("Log button")));
        host.Step(2);
        Assert.True(window.isOpen);
        host.Click(ScreenOf(Widget("Button Close")));
        host.Step(2);
        Assert.False(window.isOpen);
    }

    [Fact]
    public void Lines_show_newest_last_in_their_kinds_colour_and_follow_new_messages()
    {
        window.buffer.Add("first", LogType.Log);
        window.buffer.Add("careful", LogType.Warning);
        window.buffer.Add("broken", LogType.Error);
        window.Show(true);
        host.Step();

        var shown = window.GetComponentsInChildren<Text>().Where(t => t.name.StartsWith("Line ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, shown.Length);
        Assert.EndsWith("first", shown[0].text, StringComparison.Ordinal);
        Assert.Equal(DebugLogWindow.infoColor, shown[0].color);
        Assert.Equal(DebugLogWindow.warningColor, shown[1].color);
        Assert.Equal(DebugLogWindow.errorColor, shown[2].color);

        // The row count depends on the layout, so the test reads it and writes twice as many
        // messages, enough to push the first three out of view.
        var rows = window.visibleRows;
        Assert.InRange(rows, 8, 40);
        for (var i = 0; i < rows * 2; i++)
            window.buffer.Add($"line {i}", LogType.Log);
        host.Step();
        Assert.EndsWith($"line {rows * 2 - 1}", Rows()[^1], StringComparison.Ordinal);
        Assert.Equal(rows, Rows().Length);
    }

    [Fact]
    public void The_wheel_scrolls_back_and_a_scrolled_window_stays_where_it_is()
    {
        for (var i = 0; i < 100; i++)
            window.buffer.Add($"line {i}", LogType.Log);
        window.Show(true);
        host.Step();
        var bottom = window.first;
        // first is the index of the top row: at the bottom of 100 lines it is 100 less the rows
        // that fit.
        Assert.Equal(100 - window.visibleRows, bottom);

        host.PointerMove(ScreenOf(Widget("Lines")));
        host.Scroll(1);
        host.Step();
        Assert.Equal(bottom - 3, window.first);
        Assert.EndsWith($"line {bottom - 3}", Rows()[0], StringComparison.Ordinal);

        // Away from the bottom a new message must not move the view; the End key then returns to
        // the newest line.
        window.buffer.Add("late", LogType.Log);
        host.Step();
        Assert.Equal(bottom - 3, window.first);

        host.PressKey(KeyCode.End);
        host.Step();
        Assert.EndsWith("late", Rows()[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Clear_empties_the_window_and_collapse_shows_counts()
    {
        window.Show(true);
        for (var i = 0; i < 5; i++)
            window.buffer.Add("again", LogType.Warning);
        window.buffer.Add("once", LogType.Log);

        // The button's object name carries its state, so this lookup works only while collapse is
        // off.
        host.Click(ScreenOf(Widget("Button Collapse: off")));
        host.Step(2);
        Assert.True(window.collapse);
        Assert.Equal(2, Rows().Length);
        var badges = window.GetComponentsInChildren<Text>().Where(t => t.name == "Number").Select(t => t.text).ToArray();
        // Two rows but one badge: the line that came once shows no number.
        Assert.Equal(["5"], badges);

        host.Click(ScreenOf(Widget("Button Clear")));
        host.Step(2);
        Assert.Empty(Rows());
        Assert.Equal(0, window.buffer.count);
    }

    [Fact]
    public void The_window_survives_scene_changes_and_is_made_once_per_loop()
    {
        host.loop.scenes.Register(40, "Empty", static () => _ = new GameObject("Scenery"));
        host.LoadScene(40);
        // Made while scene 40 is active, so loading that scene again would destroy the window if
        // it belonged to the scene.
        var made = DebugLogWindow.Ensure();
        host.LoadScene(40);
        host.Step();

        Assert.Same(made, DebugLogWindow.Ensure());
        Assert.False(made.isDestroyed);
        Assert.Same(DebugLogWindow.shared, made.buffer);
    }
}
