using Hillfire.Engine.UI;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The controls panel: every line of the key table (<see cref="KeyBindings"/>), keys and what they do, group
/// by group in three columns, over the whole screen on a canvas of its own. The menu opens it with its button
/// or H / F1, a battle from its pause panel or with the same keys. Its Close button, Escape, H or F1 close it
/// again; a scene that reacts to the same keys asks <see cref="TookKeys"/> first, so one press does not also
/// act behind it.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    /// <summary>Above the battles' pause panel, below the log window.</summary>
    public const int CanvasOrder = 40;

    public const int RowFont = 30;
    public const float RowHeight = 40;
    public const int NoteFont = 29;
    public const float HeadingHeight = 54;
    public const float ColumnWidth = 620;
    public const float KeysWidth = 252;

    // Room between a column's edge and its text.
    private const float Inset = 10;

    private static readonly Vec2 cardSize = new(1900, 1064);

    private static readonly Color shade = new(0.02f, 0.03f, 0.06f, 0.72f);
    private static readonly Color card = new(0.1f, 0.12f, 0.17f, 0.97f);
    private static readonly Color headingColor = new(1f, 0.83f, 0.42f);
    private static readonly Color keysColor = new(0.62f, 0.82f, 1f);
    private static readonly Color inkColor = new(0.92f, 0.93f, 0.96f);
    private static readonly Color dimColor = new(0.68f, 0.72f, 0.8f);

    public GameObject? panel;
    public Button? btnClose;

    /// <summary>Each row's keys and action labels, for tests and for whoever lays the panel out again.</summary>
    public readonly List<(KeyBinding binding, Text keys, Text action)> rows = new();

    [NonSerialized] private Action? whenClosed;
    [NonSerialized] private int openedFrame = -1;
    [NonSerialized] private int closedFrame = -1;

    public bool isOpen => panel is { activeSelf: true };

    /// <summary>Whether this frame's keys belong to the panel: it is open, or it has just been closed by one.</summary>
    public bool TookKeys => isOpen || closedFrame == Time.frameCount;

    /// <summary>Shows the panel; <paramref name="closed"/> runs once when it is closed again.</summary>
    public void Open(Action? closed = null)
    {
        if (panel is null || isOpen)
            return;
        whenClosed = closed;
        openedFrame = Time.frameCount;
        panel.SetActive(true);
    }

    public void Close()
    {
        if (!isOpen)
            return;
        panel!.SetActive(false);
        closedFrame = Time.frameCount;
        var then = whenClosed;
        whenClosed = null;
        then?.Invoke();
    }

    protected override void Update()
    {
        // The key that opened the panel is not also the one that closes it; the open log window keeps its Escape.
        if (!isOpen || openedFrame == Time.frameCount || DebugLogWindow.TookEscape)
            return;
        if (KeyBindings.current.closeControls.Down())
            Close();
    }

    /// <summary>The panel on a canvas of its own, hidden, listing <paramref name="keys"/> (the running loop's table when null).</summary>
    public static ControlsPanel Build(KeyBindings? keys = null)
    {
        keys ??= KeyBindings.current;
        var canvas = UIFactory.CreateCanvas("Controls canvas", CanvasOrder);
        var fit = canvas.gameObject.AddComponent<CanvasReferenceFit>();
        fit.scaler = canvas.GetComponent<CanvasScaler>();
        fit.smallestText = NoteFont;
        fit.smallestCanvas = cardSize;
        var controls = canvas.gameObject.AddComponent<ControlsPanel>();
        // A full-screen shade: it catches every press, so nothing behind the panel is touched.
        var back = UIFactory.CreatePanel(canvas, "Controls panel", shade);
        var box = UIFactory.CreateImage(back, "Card", Vec2.zero, cardSize, card);
        box.raycastTarget = false;
        UIFactory.CreateText(box, "<b>CONTROLS</b>", 64, new Vec2(0, 475), new Vec2(1000, 80), color: headingColor, name: "Title");
        Columns(box.rectTransform, keys, controls.rows);
        var close = controls.btnClose = UIFactory.CreateButton(box, "Close", new Vec2(0, -455), new Vec2(320, 80), fontSize: 36, name: "Close button");
        close.onClick.AddListener(controls.Close);
        UIFactory.CreateText(box, $"{keys.closeControls.keysText}: close", NoteFont, new Vec2(0, -513), new Vec2(800, 34), color: dimColor, name: "Close keys");
        controls.panel = back.gameObject;
        back.gameObject.SetActive(false);
        return controls;
    }

    // The groups in the table's order, cut into three columns of about the same height.
    private static void Columns(RectTransform box, KeyBindings keys, List<(KeyBinding, Text, Text)> rows)
    {
        var groups = keys.all.GroupBy(static b => b.group).Select(static g => g.ToArray()).ToArray();
        var cuts = SplitInThree(groups.Select(static g => Height(g.Length)).ToArray());
        const float top = 418;
        var left = -1.5f * ColumnWidth;
        for (var column = 0; column < cuts.Length; column++)
        {
            var x = left + column * ColumnWidth + Inset;
            var y = top;
            foreach (var group in cuts[column].Select(i => groups[i]))
            {
                var heading = Cell(box, "Heading " + group[0].group, $"<b>{group[0].group}</b>", 32, x, y, ColumnWidth - 2 * Inset, headingColor);
                heading.rectTransform.sizeDelta = new Vec2(ColumnWidth - 2 * Inset, HeadingHeight);
                y -= HeadingHeight;
                foreach (var binding in group)
                {
                    var keysText = Cell(box, "Keys " + binding.action, binding.keysText, RowFont, x, y, KeysWidth - Inset, keysColor);
                    var action = Cell(box, "Action " + binding.action, binding.action, RowFont, x + KeysWidth, y, ColumnWidth - 2 * Inset - KeysWidth, inkColor);
                    rows.Add((binding, keysText, action));
                    y -= RowHeight;
                }
                y -= RowHeight / 2;
            }
        }
    }

    private static float Height(int lines) => HeadingHeight + lines * RowHeight + RowHeight / 2;

    /// <summary>
    /// Cuts the heights, kept in their order, into up to three runs whose tallest is as short as can be: the
    /// indices of each run's items.
    /// </summary>
    public static int[][] SplitInThree(float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        var best = float.MaxValue;
        int[][] chosen = [];
        // A handful of groups: every pair of cuts is tried.
        for (var a = 0; a <= heights.Length; a++)
        {
            for (var b = a; b <= heights.Length; b++)
            {
                int[][] runs = [Range(0, a), Range(a, b), Range(b, heights.Length)];
                var tallest = runs.Max(r => r.Sum(i => heights[i]));
                if (tallest < best)
                {
                    best = tallest;
                    chosen = runs.Where(static r => r.Length > 0).ToArray();
                }
            }
        }
        return chosen;
    }

    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from).ToArray();

    private static Text Cell(Component parent, string name, string content, int size, float x, float y, float width, Color color)
    {
        var text = UIFactory.CreateText(parent, content, size, Vec2.zero, new Vec2(width, RowHeight), TextAnchor.MiddleLeft, color, name);
        // Placed by its top-left corner, so rows read down from the column's top.
        text.rectTransform.pivot = new Vec2(0, 1);
        text.rectTransform.anchoredPosition = new Vec2(x, y);
        text.raycastTarget = false;
        return text;
    }
}
