/*
 * Checks how rich text is parsed into lines and styled runs, and how a label caches, measures,
 * aligns and draws them. The parsing tests compare RichText.Parse with a compact string built by
 * Describe, so a failure shows the whole result at once. The label tests run frames of a
 * UITestHost against a CountingGraphics, which records text draws and counts measurements instead
 * of rendering. Its fixed-pitch measure lets the expected sizes and positions be worked out by
 * hand.
 */
using Hillfire.Engine.UI;

namespace Hillfire.Engine.Tests.UI;

public class TextTests
{
    public static TheoryData<string, string> ParseCases => new()
    {
        // Lines separated by |, runs by /, each run as text@size[+b][#colour].
        { "63<br><size=24>POWER", "63@40|POWER@24" },
        { "a<b>b</b>c", "a@40/b@40+b/c@40" },
        { "<color=#FF0000>red</color> plain", "red@40#FF0000/ plain@40" },
        { "<size=20>x<size=10>y</size>z</size>w", "x@20/y@10/z@20/w@40" },
        { "one\ntwo<br/>three", "one@40|two@40|three@40" },
        { "<br>", "|" },
        { "1 < 2 and <unknown> tag", "1 < 2 and <unknown> tag@40" },
        { "stray </b> and </size>", "stray </b> and </size>@40" },
        { "<size=abc>x", "<size=abc>x@40" },
        { "<B>open to the end", "open to the end@40+b" },
        { "<color=yellow>y", "y@40#FFEB04" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Rich_text_parses_into_lines_and_styled_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text, 40)));

    [Fact]
    public void Without_rich_text_tags_stay_literal()
    {
        var lines = RichText.Parse("<b>x</b><br>y", 40, richText: false);
        // The expected text holds no line separator: with rich text off, even the break tag breaks
        // nothing.
        Assert.Equal("<b>x</b><br>y@40", Describe(lines));
    }

    [Fact]
    public void Unchanged_text_is_neither_parsed_nor_measured_again()
    {
        using var ui = new UITestHost();
        var label = UIFactory.CreateText(ui.canvas, "12<br><size=24>POWER", 40, Vec2.zero, new Vec2(300, 200));
        var surface = new CountingGraphics(1920, 1080);
        var lines = label.parsedLines;

        for (var i = 0; i < 5; i++)
            ui.host.loop.Frame(1f / 60, surface);
        Assert.Same(lines, label.parsedLines);
        // One measurement for each of the two runs over five frames; measuring each run on every
        // frame would give 10.
        Assert.Equal(2, surface.measures);
        // The label is still drawn on every frame and this list is not emptied between frames, so
        // repeats are dropped before comparing.
        Assert.Equal(["12", "POWER"], surface.drawn.Distinct());

        label.text = "34<br><size=24>POWER";
        ui.host.loop.Frame(1f / 60, surface);
        Assert.NotSame(lines, label.parsedLines);
        // The count runs on from 2: both runs of the new text are measured once, including POWER,
        // which did not change.
        Assert.Equal(4, surface.measures);
    }

    [Fact]
    public void The_drawn_size_is_known_once_drawn_and_again_after_a_change_is_drawn()
    {
        using var ui = new UITestHost();
        var label = UIFactory.CreateText(ui.canvas, "abcd<br><size=20>ab", 40, Vec2.zero, new Vec2(300, 200));
        var surface = new CountingGraphics(1920, 1080);
        Assert.False(label.TryGetDrawnSize(out _));

        ui.host.loop.Frame(1f / 60, surface);
        // Fixed-pitch measure, 0.5 × size a character: the widest line and both lines' heights.
        Assert.True(label.TryGetDrawnSize(out var size));
        Assert.Equal(new Vec2(80, 60), size);

        // A new base size makes the last drawn size stale, so none is reported until the next
        // frame has drawn the label.
        label.fontSize = 20;
        Assert.False(label.TryGetDrawnSize(out _));
        ui.host.loop.Frame(1f / 60, surface);
        Assert.True(label.TryGetDrawnSize(out size));
        // The first line now follows the base size, 4 × 20 × 0.5 = 40 wide and 20 high; the second
        // keeps its own size of 20, so the heights add up to 40.
        Assert.Equal(new Vec2(40, 40), size);
    }

    [Fact]
    public void Lines_are_aligned_inside_the_rectangle_and_scale_with_the_canvas()
    {
        // Half the reference resolution: canvas units are half a pixel.
        using var ui = new UITestHost(960, 540);
        var label = UIFactory.CreateText(ui.canvas, "abcd<br><size=20>ab", 40, Vec2.zero, new Vec2(400, 200), TextAnchor.MiddleRight);
        var surface = new CountingGraphics(960, 540);
        ui.host.loop.Frame(1f / 60, surface);

        // Fixed-pitch measure: 0.5 × size per character. Line 1: 80 wide, 40 high; line 2: 20 wide, 20 high.
        // The block (60 high) is centred: its top is 30 units above the centre, its right edge at x = 200.
        var first = surface.texts[0];
        var second = surface.texts[1];
        Assert.Equal(("abcd", 20f), (first.text, first.size));
        // Centre 480 plus (200 - 80) × 0.5 puts the left end of the first line at pixel 540.
        Assert.Equal(480 + (200 - 80) * 0.5f, first.position.x, 3);
        // Screen y grows downwards here, so 30 units above the centre is 270 - 15 = 255.
        Assert.Equal(270 - 30 * 0.5f, first.position.y, 3);
        Assert.Equal(("ab", 10f), (second.text, second.size));
        Assert.Equal(480 + (200 - 20) * 0.5f, second.position.x, 3);
        // The second line starts 40 units below the block's top, at 30 - 40 = -10 from the centre,
        // which is pixel 275.
        Assert.Equal(270 - (30 - 40) * 0.5f, second.position.y, 3);
    }

    /// <summary>
    /// Bold and colour are written only when a run has them, so a run without its own colour
    /// differs visibly from one that sets it.
    /// </summary>
    private static string Describe(IReadOnlyList<TextLine> lines) =>
        string.Join("|", lines.Select(l => string.Join("/", l.runs.Select(r =>
            $"{r.text}@{r.fontSize}{(r.bold ? "+b" : "")}{(r.color is { } c ? "#" + Hex(c) : "")}"))));

    /// <summary>
    /// Channels are fractions of 1. Rounding comes before the cast because a product just under 235
    /// would otherwise be cut to 234 and print EA instead of EB. Alpha is left out.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    private sealed class CountingGraphics(int width, int height) : IGraphics
    {
        public int measures;
        /// <summary>
        /// Grows over all frames, unlike the list below, which Clear empties so that its first
        /// entries belong to the latest drawing.
        /// </summary>
        public readonly List<string> drawn = new();
        public readonly List<(string text, Vec2 position, float size)> texts = new();

        public int width { get; } = width;
        public int height { get; } = height;

        public void Clear(Color color) => texts.Clear();
        public void FillTriangles(ReadOnlySpan<Vec2> vertices, Color color) { }
        public void FillRect(Rect rect, Color color) { }
        public void FillCircle(Vec2 center, float radius, Color color) { }
        public void DrawLine(Vec2 a, Vec2 b, float thickness, Color color) { }
        public void DrawSprite(Sprite sprite, Rect source, Vec2 topLeft, Vec2 topRight, Vec2 bottomRight, Vec2 bottomLeft, Color tint) { }

        public void DrawText(string text, Vec2 position, float fontSize, Color color, bool bold)
        {
            drawn.Add(text);
            texts.Add((text, position, fontSize));
        }

        /// <summary>
        /// Four characters at size 40 measure 80 by 40. Bold does not widen the text, so expected
        /// sizes depend on length and font size alone.
        /// </summary>
        public Vec2 MeasureText(string text, float fontSize, bool bold)
        {
            measures++;
            return new Vec2(text.Length * fontSize * 0.5f, fontSize);
        }

        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }
}
