using Hillfire.Engine.UI;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The controls panel: every line of the key table (<see cref="KeyBindings"/>), keys and what they do, group
/// by group in three columns, over the whole screen on a canvas of its own. The menu opens it with its button
/// or H / F1, a battle from its pause panel or with the same keys. Its Close button, Escape, H or F1 close it
/// again; a scene that reacts to the same keys asks <see cref="TookKeys"/> first, so one press does not also
/// act behind it. In a window too small for the whole card at a legible size (12 pixels) the panel keeps that
/// size and turns into pages of one to three columns, the group of the place it was opened from on the first;
/// the page's number and the keys that turn it (lines of the key table too) show on the panel.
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

    // Where the rows start under the title, and where the close line and button stand, on the whole card.
    private const float RowsTop = 418;
    private const float CloseY = -455;
    private const float CloseKeysY = -513;
    private static readonly Vec2 closeSize = new(320, 80);

    // The paged card's title line, Close button and line of keys at its foot.
    private const float PagedTitleHeight = 80;
    private const float PagedCloseHeight = 60;
    private const float PagedFooter = 12 + 34 + 8 + PagedCloseHeight + 12;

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

    /// <summary>The page's number ("1/3"), shown while there are pages.</summary>
    public Text? pageNumber;

    [NonSerialized] private KeyBindings table = KeyBindings.standard;
    [NonSerialized] private CanvasReferenceFit? fit;
    [NonSerialized] private RectTransform? box;
    [NonSerialized] private Text? title;
    [NonSerialized] private Text? closeKeys;
    [NonSerialized] private readonly Dictionary<string, List<Text>> headings = new();
    [NonSerialized] private readonly List<List<Text>> pageTexts = new();
    [NonSerialized] private (int width, int height, string? from) laidFor = (-1, -1, null);
    [NonSerialized] private string? openedFrom;
    [NonSerialized] private int page;
    [NonSerialized] private readonly Dictionary<string, int> usedHeadings = new();

    [NonSerialized] private Action? whenClosed;
    [NonSerialized] private int openedFrame = -1;
    [NonSerialized] private int closedFrame = -1;

    public bool isOpen => panel is { activeSelf: true };

    /// <summary>Whether this frame's keys belong to the panel: it is open, or it has just been closed by one.</summary>
    public bool TookKeys => isOpen || closedFrame == Time.frameCount;

    /// <summary>How many pages the table takes in the window as it is now (1 where the whole card fits).</summary>
    public int pageCount => Math.Max(1, pageTexts.Count);

    /// <summary>The page shown, from 0.</summary>
    public int pageShown => page;

    /// <summary>
    /// Shows the panel; <paramref name="closed"/> runs once when it is closed again. <paramref name="from"/> is the
    /// key table's group of the place it is opened from, which a paged panel puts on its first page.
    /// </summary>
    public void Open(Action? closed = null, string? from = null)
    {
        if (panel is null || isOpen)
            return;
        whenClosed = closed;
        openedFrame = Time.frameCount;
        openedFrom = from;
        page = 0;
        panel.SetActive(true);
        Layout();
    }

    /// <summary>Shows page <paramref name="index"/> (kept within the pages there are).</summary>
    public void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, pageCount - 1);
        for (var i = 0; i < pageTexts.Count; i++)
        {
            foreach (var text in pageTexts[i])
                text.gameObject.SetActive(i == page);
        }
        if (pageNumber is not null)
            pageNumber.text = $"{page + 1}/{pageCount}";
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
        if (!isOpen)
            return;
        Layout();
        if (openedFrame == Time.frameCount || DebugLogWindow.TookEscape)
            return;
        var keys = KeyBindings.current;
        if (keys.closeControls.Down())
        {
            Close();
            return;
        }
        if (pageCount < 2)
            return;
        var step = (keys.nextControlsPage.Down() ? 1 : 0) - (keys.previousControlsPage.Down() ? 1 : 0);
        // The wheel over the open log window scrolls the log only.
        var wheel = DebugLogWindow.HasPointer ? 0 : Input.mouseScrollDelta.y;
        if (wheel != 0)
            step += wheel > 0 ? -1 : 1;
        if (step != 0)
            ShowPage(page + step);
    }

    // Lays the card out again when the window's size or the place it was opened from changed.
    private void Layout()
    {
        if (fit is null || box is null)
            return;
        var key = (Screen.width, Screen.height, openedFrom);
        if (key == laidFor || Screen.width <= 0 || Screen.height <= 0)
            return;
        laidFor = key;
        // The scale at which the smallest text is legible, or the reference's where that is larger.
        fit.smallestCanvas = Vec2.zero;
        var scale = fit.ScaleFor(Screen.width, Screen.height);
        var room = new Vec2(Screen.width / scale, Screen.height / scale);
        var groups = table.all.GroupBy(static b => b.group).Select(static g => g.ToArray()).ToList();
        if (room.x >= cardSize.x && room.y >= cardSize.y && LayWhole(groups))
        {
            fit.smallestCanvas = cardSize;
            return;
        }
        // Pages: the card as large as the window holds, the opener's group first.
        var size = new Vec2(MathF.Min(cardSize.x, room.x - 20), MathF.Min(cardSize.y, room.y - 20));
        if (openedFrom is not null && groups.FindIndex(g => g[0].group == openedFrom) is var at and > 0)
        {
            var first = groups[at];
            groups.RemoveAt(at);
            groups.Insert(0, first);
        }
        LayPages(groups, size);
    }

    // The whole table on one card in three columns; false where the card does not hold it.
    private bool LayWhole(List<KeyBinding[]> groups)
    {
        // The outer columns run down beside the Close button, the middle one stops above it (a group's
        // height counts the gap after it, which the column's last one does not need).
        var closeTop = CloseY + closeSize.y / 2 + 10;
        var cardBottom = -cardSize.y / 2 + 10;
        float[] room = [RowsTop - cardBottom + RowHeight / 2, RowsTop - closeTop + RowHeight / 2, RowsTop - cardBottom + RowHeight / 2];
        var cuts = SplitInThree(groups.Select(static g => Height(g.Length)).ToArray(), room);
        if (cuts.Length == 0)
            return false;
        Chrome(cardSize, paged: false);
        ResetPages();
        var texts = new List<Text>();
        for (var column = 0; column < cuts.Length; column++)
        {
            var (x, y) = (-1.5f * ColumnWidth + column * ColumnWidth + Inset, RowsTop);
            foreach (var group in cuts[column].Select(i => groups[i]))
                y = PlaceGroup(group, 0, group.Length, continued: false, x, y, texts);
        }
        pageTexts.Add(texts);
        ShowPage(0);
        return true;
    }

    // The groups flowed down columns as tall as the card holds, as many columns as fit its width a page; a
    // group that does not fit where its column stands starts the next one, and one taller than a whole
    // column goes on in the next under its heading again.
    private void LayPages(List<KeyBinding[]> groups, Vec2 size)
    {
        Chrome(size, paged: true);
        ResetPages();
        var perPage = Math.Clamp((int)((size.x - 2 * Inset) / ColumnWidth), 1, 3);
        var top = size.y / 2 - PagedTitleHeight;
        var bottom = -size.y / 2 + PagedFooter;
        var full = top - bottom;
        var left = -perPage * ColumnWidth / 2;
        var column = 0;
        var y = top;
        var texts = new List<Text>();
        void NextColumn()
        {
            column++;
            y = top;
            if (column % perPage != 0)
                return;
            pageTexts.Add(texts);
            texts = new List<Text>();
        }
        foreach (var group in groups)
        {
            var whole = Height(group.Length) - RowHeight / 2;
            if (y != top && y - whole < bottom && whole <= full)
                NextColumn();
            var from = 0;
            var continued = false;
            while (from < group.Length)
            {
                // At least the heading and one row where the column stands.
                if (y != top && y - HeadingHeight - RowHeight < bottom)
                    NextColumn();
                var fits = Math.Max(1, (int)((y - HeadingHeight - bottom) / RowHeight));
                var count = Math.Min(fits, group.Length - from);
                var x = left + column % perPage * ColumnWidth + Inset;
                y = PlaceGroup(group, from, count, continued, x, y, texts);
                from += count;
                continued = true;
                if (from < group.Length)
                    NextColumn();
            }
        }
        if (texts.Count > 0)
            pageTexts.Add(texts);
        ShowPage(Math.Min(page, pageTexts.Count - 1));
    }

    // Places a group's heading and its rows from..from+count at (x, y), down; returns where the next group starts.
    private float PlaceGroup(KeyBinding[] group, int from, int count, bool continued, float x, float y, List<Text> texts)
    {
        var heading = Heading(group[0].group, continued);
        Place(heading, x, y);
        texts.Add(heading);
        y -= HeadingHeight;
        for (var i = from; i < from + count; i++)
        {
            var row = rows.First(r => r.binding == group[i]);
            Place(row.keys, x, y);
            Place(row.action, x + KeysWidth, y);
            texts.Add(row.keys);
            texts.Add(row.action);
            y -= RowHeight;
        }
        return y - RowHeight / 2;
    }

    private static void Place(Text text, float x, float y) => text.rectTransform.anchoredPosition = new Vec2(x, y);

    // A heading left over from an earlier layout, where a group went on in more columns, is not drawn.
    private void ResetPages()
    {
        pageTexts.Clear();
        usedHeadings.Clear();
        foreach (var heading in headings.Values.SelectMany(static h => h))
            heading.gameObject.SetActive(false);
    }

    // The group's next unused heading on this layout: the first names the group, the ones after go on with it.
    private Text Heading(string group, bool continued)
    {
        var list = headings[group];
        var used = continued ? usedHeadings.GetValueOrDefault(group) : 0;
        usedHeadings[group] = used + 1;
        if (used < list.Count)
            return list[used];
        var heading = Cell(box!, $"Heading {group} (continued)", $"<b>{group}</b> (continued)", 32, 0, 0, ColumnWidth - 2 * Inset, headingColor);
        heading.rectTransform.sizeDelta = new Vec2(ColumnWidth - 2 * Inset, HeadingHeight);
        list.Add(heading);
        return heading;
    }

    // The title, the Close button and the line of keys under it: as they always stood on the whole card, and
    // closer to the edges on a paged one, whose foot also names the keys that turn the pages.
    private void Chrome(Vec2 size, bool paged)
    {
        box!.sizeDelta = size;
        var close = btnClose!.GetComponent<RectTransform>()!;
        var closeText = $"{table.closeControls.keysText}: close";
        if (!paged)
        {
            title!.rectTransform.anchoredPosition = new Vec2(0, 475);
            title.rectTransform.sizeDelta = new Vec2(1000, 80);
            close.anchoredPosition = new Vec2(0, CloseY);
            close.sizeDelta = closeSize;
            closeKeys!.rectTransform.anchoredPosition = new Vec2(0, CloseKeysY);
            closeKeys.rectTransform.sizeDelta = new Vec2(600, 34);
            closeKeys.text = closeText;
            pageNumber!.gameObject.SetActive(false);
            return;
        }
        // The title between the page's number on its right and as much room on its left.
        title!.rectTransform.anchoredPosition = new Vec2(0, size.y / 2 - PagedTitleHeight / 2);
        title.rectTransform.sizeDelta = new Vec2(MathF.Min(1000, size.x - 2 * (200 + 2 * Inset)), PagedTitleHeight);
        pageNumber!.gameObject.SetActive(true);
        pageNumber.rectTransform.sizeDelta = new Vec2(200, PagedTitleHeight);
        pageNumber.rectTransform.anchoredPosition = new Vec2(size.x / 2 - Inset - 100 - 10, size.y / 2 - PagedTitleHeight / 2);
        close.sizeDelta = new Vec2(240, PagedCloseHeight);
        close.anchoredPosition = new Vec2(0, -size.y / 2 + 12 + 34 + 8 + PagedCloseHeight / 2);
        closeKeys!.rectTransform.anchoredPosition = new Vec2(0, -size.y / 2 + 12 + 17);
        closeKeys.rectTransform.sizeDelta = new Vec2(size.x - 2 * Inset, 34);
        closeKeys.text = $"{KeyHints.Pair(table.previousControlsPage, table.nextControlsPage)} or {table.turnControlsPage.keysText.ToLowerInvariant()}: turn the page    {closeText}";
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
        controls.table = keys;
        controls.fit = fit;
        // A full-screen shade: it catches every press, so nothing behind the panel is touched.
        var back = UIFactory.CreatePanel(canvas, "Controls panel", shade);
        var box = UIFactory.CreateImage(back, "Card", Vec2.zero, cardSize, card);
        box.raycastTarget = false;
        controls.box = box.rectTransform;
        controls.title = UIFactory.CreateText(box, "<b>CONTROLS</b>", 64, new Vec2(0, 475), new Vec2(1000, 80), color: headingColor, name: "Title");
        controls.pageNumber = UIFactory.CreateText(box, "1/1", 36, Vec2.zero, new Vec2(200, PagedTitleHeight), TextAnchor.MiddleRight, dimColor, "Page number");
        foreach (var group in keys.all.GroupBy(static b => b.group))
        {
            var heading = Cell(box, "Heading " + group.Key, $"<b>{group.Key}</b>", 32, 0, 0, ColumnWidth - 2 * Inset, headingColor);
            heading.rectTransform.sizeDelta = new Vec2(ColumnWidth - 2 * Inset, HeadingHeight);
            controls.headings[group.Key] = [heading];
        }
        foreach (var binding in keys.all)
        {
            var keysText = Cell(box, "Keys " + binding.action, binding.keysText, RowFont, 0, 0, KeysWidth - Inset, keysColor);
            var action = Cell(box, "Action " + binding.action, binding.action, RowFont, 0, 0, ColumnWidth - 2 * Inset - KeysWidth, inkColor);
            controls.rows.Add((binding, keysText, action));
        }
        var close = controls.btnClose = UIFactory.CreateButton(box, "Close", new Vec2(0, CloseY), closeSize, fontSize: 36, name: "Close button");
        close.onClick.AddListener(controls.Close);
        controls.closeKeys = UIFactory.CreateText(box, "", NoteFont, new Vec2(0, CloseKeysY), new Vec2(1100, 34), color: dimColor, name: "Close keys");
        controls.panel = back.gameObject;
        // Laid out for the whole card until the window's size is known.
        var groups = keys.all.GroupBy(static b => b.group).Select(static g => g.ToArray()).ToList();
        if (!controls.LayWhole(groups))
            controls.LayPages(groups, cardSize);
        back.gameObject.SetActive(false);
        return controls;
    }

    private static float Height(int lines) => HeadingHeight + lines * RowHeight + RowHeight / 2;

    /// <summary>
    /// Cuts the heights, kept in their order, into up to three runs whose tallest is as short as can be: the
    /// indices of each run's items. With <paramref name="room"/>, the height each of the three columns holds,
    /// only cuts whose runs fit their columns count, and none that fits gives no runs.
    /// </summary>
    public static int[][] SplitInThree(float[] heights, float[]? room = null)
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
                var tall = runs.Select(r => r.Sum(i => heights[i])).ToArray();
                if (room is not null && Enumerable.Range(0, 3).Any(i => tall[i] > room[i]))
                    continue;
                if (tall.Max() < best)
                {
                    best = tall.Max();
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
