/*
 * Shows a DebugLogBuffer as a scrolling list on a canvas built in code, reusing a small set of row
 * widgets instead of making one per message. Install feeds the engine's log into the shared buffer
 * and has Ensure run at each scene load, which keeps one window alive. Keys, buttons and drags
 * change only the scroll state, the collapse setting or the buffer, then call Refresh, the one
 * place that fills the rows and moves the thumb. Build creates the widgets and must come before
 * any use of them, so both Awake and Show call it.
 */
using System.Globalization;
using Hillfire.Engine.UI;
using Hillfire.Game.Content;

namespace Project.UI;

/// <summary>
/// An on-screen window over every scene that lists the engine's log messages, newest last, each in the
/// colour of its kind. The "Log" button in the lower left corner and F12 show and hide it. Clear empties
/// it, Collapse folds repeated messages into one line with their count; the wheel, a drag over the lines,
/// the scroll bar and Page Up/Down, Home and End scroll it. While the newest line is in view it stays in
/// view as messages arrive.
/// </summary>
public sealed class DebugLogWindow : Behaviour
{
    public const int SortingOrder = 1000;
    public const float RowHeight = 34;
    public const int FontSize = 26;
    private const float Margin = 16;
    private const float ToggleWidth = 120;
    private const float HeaderHeight = 64;
    private const float BarWidth = 18;
    /// <summary>
    /// Lines moved per frame in which the wheel turns, however far it turned.
    /// </summary>
    private const int WheelLines = 3;

    public static readonly Color infoColor = new(0.86f, 0.88f, 0.92f);
    public static readonly Color warningColor = new(1f, 0.8f, 0.3f);
    public static readonly Color errorColor = new(1f, 0.42f, 0.36f);

    /// <summary>
    /// Guards installed, so that two threads calling Install at once cannot both subscribe and list
    /// each message twice.
    /// </summary>
    private static readonly object installGate = new();
    private static bool installed;

    /// <summary>Every message of the engine's log since <see cref="Install"/>.</summary>
    public static DebugLogBuffer shared { get; } = new();

    /// <summary>The window over the running loop's scenes, once <see cref="Ensure"/> made one.</summary>
    public static DebugLogWindow? instance
    {
        get => LoopLocal<DebugLogWindow>.value;
        private set => LoopLocal<DebugLogWindow>.value = value;
    }

    public DebugLogBuffer buffer = shared;
    public bool collapse;

    /// <summary>Index of the first line in view.</summary>
    public int first;

    /// <summary>Whether the newest line is kept in view.</summary>
    public bool follow = true;

    [NonSerialized] private Canvas? canvas;
    [NonSerialized] private Button? toggleButton;
    [NonSerialized] private Text? toggleLabel;
    [NonSerialized] private RectTransform? panel;
    [NonSerialized] private RectTransform? list;
    [NonSerialized] private Text? tallyText;
    [NonSerialized] private Text? collapseLabel;
    [NonSerialized] private Image? collapseBack;
    [NonSerialized] private RectTransform? track;
    [NonSerialized] private RectTransform? thumb;
    /// <summary>
    /// Row widgets by their place in the view, not by message. The list only grows; Refresh hides
    /// those beyond the rows that fit.
    /// </summary>
    [NonSerialized] private readonly List<(Text Line, Text Count)> rows = new();
    [NonSerialized] private List<DebugLogLine> lines = new();
    /// <summary>
    /// Buffer version that lines was read from. Versions start at 0, so -1 matches none and forces
    /// a fresh read.
    /// </summary>
    [NonSerialized] private int shownVersion = -1;
    /// <summary>
    /// Asks Refresh to rewrite the rows although the buffer is unchanged, as after scrolling or
    /// opening.
    /// </summary>
    [NonSerialized] private bool dirty = true;
    /// <summary>
    /// Part of a line dragged but not yet scrolled, carried over to the next drag event.
    /// </summary>
    [NonSerialized] private float dragLines;
    /// <summary>
    /// Error count on the button's label; -1 makes the first UpdateButton write the label even with
    /// no errors.
    /// </summary>
    [NonSerialized] private int tallyErrors = -1;
    [NonSerialized] private int closedFrame = -1;

    /// <summary>
    /// The panel's active flag is the only record of being open, so it cannot disagree with what is
    /// on screen; before Build this is false.
    /// </summary>
    public bool isOpen => panel is not null && panel.gameObject.activeSelf;

    /// <summary>Whether the pointer is over the open window: its wheel scrolls the log, and nothing under it.</summary>
    public static bool HasPointer =>
        instance is { isDestroyed: false, isOpen: true } window
        && RectTransformUtility.RectangleContainsScreenPoint(window.panel!, new Vec2(Input.mousePosition.x, Input.mousePosition.y), null);

    /// <summary>
    /// Whether Escape belongs to the window in this frame: it is open, or Escape has just closed it. The scenes'
    /// own Escape (quit, back to the menu, close the garage) waits for the next press.
    /// </summary>
    public static bool TookEscape => instance is { isDestroyed: false } window && (window.isOpen || window.closedFrame == Time.frameCount);

    /// <summary>The lines as listed now (collapsed or not).</summary>
    public IReadOnlyList<DebugLogLine> listedLines => lines;

    /// <summary>How many lines fit in the list now.</summary>
    public int visibleRows => list is null ? 0 : Math.Max(1, (int)(list.rect.height / RowHeight));

    /// <summary>
    /// Starts collecting the log and makes sure every scene gets the window: it is created with the first
    /// scene and survives scene changes. Safe to call more than once.
    /// </summary>
    public static void Install()
    {
        lock (installGate)
        {
            if (installed)
                return;
            installed = true;
        }
        // Runs on whichever thread logged the message, so it touches only the buffer, which locks,
        // and no widgets. The window picks the message up in its next Update.
        Debug.messageReceived += static (text, _, kind) => shared.Add(text, kind);
        SceneManager.sceneLoaded += static _ => Ensure();
    }

    /// <summary>The running window, created (hidden) when there is none.</summary>
    public static DebugLogWindow Ensure()
    {
        // A destroyed window still held in instance counts as none and is replaced.
        if (instance is { isDestroyed: false } existing)
            return existing;
        var go = new GameObject("Debug log");
        var window = go.AddComponent<DebugLogWindow>();
        // Without this the window would go with its scene, and Ensure would build a new, closed
        // one after every scene change.
        Object.DontDestroyOnLoad(go);
        instance = window;
        return window;
    }

    public void Show(bool open)
    {
        Build();
        // Must come before Refresh, which returns at once while the panel is inactive.
        panel!.gameObject.SetActive(open);
        if (open)
        {
            follow = true;
            dirty = true;
            Refresh();
        }
    }

    public void Toggle() => Show(!isOpen);

    public void Clear()
    {
        buffer.Clear();
        first = 0;
        follow = true;
        dirty = true;
        Refresh();
    }

    public void SetCollapse(bool on)
    {
        collapse = on;
        // Collapsing changes the lines but not the buffer's version, so without this reset Refresh
        // would keep the old list.
        shownVersion = -1;
        follow = true;
        dirty = true;
        Refresh();
    }

    /// <summary>Scrolls by whole lines (positive toward the newest).</summary>
    public void ScrollBy(int delta)
    {
        // May run past either end; Refresh clamps it and turns follow back on at the bottom. With
        // 100 lines, 20 rows and first at 78, a step of 3 gives 81, which becomes 80 and follows
        // again.
        first += delta;
        follow = false;
        dirty = true;
        Refresh();
    }

    protected override void Awake() => Build();

    protected override void OnDestroy()
    {
        // Clears the entry only if it is still this window, so a late destruction cannot drop a
        // successor.
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        var keys = Hillfire.Game.Content.KeyBindings.current;
        // The key and the button have to work while the window is closed, so they come before the
        // isOpen test.
        if (keys.logWindow.Down())
            Toggle();
        UpdateButton();
        if (!isOpen)
            return;
        if (keys.closeLog.Down())
        {
            Show(false);
            // isOpen is already false here; the frame number keeps TookEscape true for the rest of
            // the frame, so the same press does not also act on the scene.
            closedFrame = Time.frameCount;
            return;
        }
        if (keys.logPageUp.Down())
            ScrollBy(-visibleRows);
        if (keys.logPageDown.Down())
            ScrollBy(visibleRows);
        // A step as long as the whole list reaches the end from any position, as Refresh clamps
        // it.
        if (keys.logOldest.Down())
            ScrollBy(-lines.Count);
        if (keys.logNewest.Down())
            ScrollBy(lines.Count);
        var wheel = Input.mouseScrollDelta.y;
        if (wheel != 0 && RectTransformUtility.RectangleContainsScreenPoint(panel!, new Vec2(Input.mousePosition.x, Input.mousePosition.y), null))
            ScrollBy(wheel > 0 ? -WheelLines : WheelLines);
        // Called every frame while open, to pick up new messages and a changed list height; it
        // returns early when nothing changed.
        Refresh();
    }

    /// <summary>Brings the listed lines, the rows and the scroll bar up to date when anything changed.</summary>
    public void Refresh()
    {
        if (list is null || !isOpen)
            return;
        var rowsNeeded = visibleRows;
        if (buffer.version != shownVersion)
        {
            lines = buffer.Lines(collapse);
            shownVersion = buffer.version;
            dirty = true;
        }
        if (rows.Count != rowsNeeded)
            dirty = true;
        if (!dirty)
            return;
        dirty = false;
        // The last position that still fills the view: 100 lines in 20 rows give 80. It is 0 when
        // everything fits, and then follow is always on.
        var maxFirst = Math.Max(0, lines.Count - rowsNeeded);
        if (follow || first >= maxFirst)
        {
            first = maxFirst;
            follow = true;
        }
        // Needed after a step above the oldest line, which leaves first negative.
        first = Math.Clamp(first, 0, maxFirst);
        while (rows.Count < rowsNeeded)
            rows.Add(MakeRow(rows.Count));
        var width = list.rect.width - BarWidth - 24;
        // Estimates the characters that fit, taking 0.56 of the font size for each: 1200 units /
        // 14.56 gives 82, less 4 is 78. Never below 8, so Format can always cut.
        var maxChars = Math.Max(8, (int)(width / (FontSize * 0.56f)) - 4);
        for (var i = 0; i < rows.Count; i++)
        {
            var (line, count) = rows[i];
            var index = first + i;
            // A row is hidden if it lies beyond the rows that fit or past the last line.
            var shown = i < rowsNeeded && index < lines.Count;
            line.gameObject.SetActive(shown);
            // The count's parent is the badge behind it, so both hide together. Testing shown
            // first keeps index within the list.
            count.transform.parent!.gameObject.SetActive(shown && lines[index].count > 1);
            if (!shown)
                continue;
            var entry = lines[index];
            line.text = Format(entry, maxChars);
            line.color = ColorOf(entry.kind);
            count.text = entry.count.ToString(CultureInfo.InvariantCulture);
        }
        // Counts the kept messages, not the listed lines, so collapsing does not alter it.
        var (infos, warnings, errors) = buffer.tally;
        tallyText!.text = $"{infos} info   {warnings} warnings   {errors} errors";
        collapseLabel!.text = collapse ? "Collapse: on" : "Collapse: off";
        collapseBack!.color = collapse ? UIFactory.accentColor : UIFactory.buttonColor;
        collapseLabel.color = collapse ? Color.white : UIFactory.darkText;
        PlaceThumb(rowsNeeded);
    }

    /// <summary>
    /// Any kind but Log and Warning gets the error colour, matching how the buffer tallies them.
    /// </summary>
    public static Color ColorOf(LogType kind) => kind switch
    {
        LogType.Log => infoColor,
        LogType.Warning => warningColor,
        _ => errorColor,
    };

    /// <summary>
    /// Gives one row of text: time, mark padded to five characters, and the message up to its first
    /// line break. The prefix takes 15 characters, so with maxChars 20 "Low fuel in tank" leaves
    /// "Low " and the ellipsis, which counts toward the limit.
    /// </summary>
    private static string Format(DebugLogLine entry, int maxChars)
    {
        var text = entry.text;
        var cut = text.IndexOfAny(['\r', '\n']);
        if (cut >= 0)
            text = text[..cut] + " …";
        var mark = entry.kind switch
        {
            LogType.Log => "info",
            LogType.Warning => "warn",
            LogType.Error => "error",
            _ => "exc",
        };
        var line = $"{entry.time:HH:mm:ss} {mark,-5} {text}";
        return line.Length > maxChars ? line[..(maxChars - 1)] + "…" : line;
    }

    private void UpdateButton()
    {
        // Widens the button round its drawn label but never below ToggleWidth: a label of 110
        // gives 134, one of 90 stays at 120.
        if (toggleButton is not null && toggleLabel is not null && toggleLabel.TryGetDrawnSize(out var drawn))
            WidgetWidth.Set(toggleButton.GetComponent<RectTransform>()!, MathF.Max(ToggleWidth, drawn.x + 24));
        var (_, _, errors) = buffer.tally;
        // The label is rewritten only when the number of kept errors changes, which includes
        // falling after Clear or when old messages drop out.
        if (errors == tallyErrors || toggleLabel is null)
            return;
        tallyErrors = errors;
        toggleLabel.text = errors == 0 ? "Log" : $"Log <color=#D83A2E>{errors}</color>";
    }

    private void PlaceThumb(int rowsNeeded)
    {
        if (track is null || thumb is null)
            return;
        var total = Math.Max(lines.Count, 1);
        // The thumb's share of the track is the share of lines in view, at least a twentieth so
        // that it stays visible in a long log. With 100 lines, 20 rows and first at 40, the share
        // is 0.2 and the top 1 - 0.5 × 0.8 = 0.6, so the thumb spans 0.4 to 0.6.
        var shownPart = Math.Clamp(rowsNeeded / (float)total, 0.05f, 1f);
        var maxFirst = Math.Max(0, lines.Count - rowsNeeded);
        var at = maxFirst == 0 ? 0 : first / (float)maxFirst;
        // The top of the track is the oldest line.
        var top = 1 - at * (1 - shownPart);
        thumb.anchorMin = new Vec2(0, top - shownPart);
        thumb.anchorMax = new Vec2(1, top);
        // With no size or offset of its own, the thumb is placed by its anchors alone and follows
        // the track when that is resized.
        thumb.sizeDelta = Vec2.zero;
        thumb.anchoredPosition = Vec2.zero;
    }

    // Pressing or dragging along the track puts the thumb's middle under the pointer.
    private void ScrollToPointer(PointerEventData e)
    {
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.position, null, out var local))
            return;
        var r = track.rect;
        if (r.height <= 0)
            return;
        var fromTop = Mathf.Clamp01((r.yMax - local.y) / r.height);
        var rowsNeeded = visibleRows;
        var maxFirst = Math.Max(0, lines.Count - rowsNeeded);
        // Centres the view on the line under the pointer: a quarter of the way down 100 lines with
        // 20 rows gives 25 - 10 = 15.
        first = (int)MathF.Round(fromTop * lines.Count - rowsNeeded / 2f);
        // Clamped here and not left to Refresh, because follow is decided from the result.
        first = Math.Clamp(first, 0, maxFirst);
        follow = first >= maxFirst;
        dirty = true;
        Refresh();
    }

    // Dragging the lines up brings later lines into view, like a touch list.
    private void DragLines(PointerEventData e)
    {
        // The drag comes in screen pixels and rows are in canvas units; a missing or zero scale
        // counts as 1 to avoid dividing by zero.
        var scale = canvas is null || canvas.scaleFactor <= 0 ? 1 : canvas.scaleFactor;
        dragLines += e.delta.y / (RowHeight * scale);
        // The cast cuts toward zero, so the remainder keeps its sign in both directions: 1.47
        // lines scroll 1 and keep 0.47, -1.47 scroll -1 and keep -0.47.
        var whole = (int)dragLines;
        if (whole == 0)
            return;
        dragLines -= whole;
        ScrollBy(whole);
    }

    private (Text, Text) MakeRow(int i)
    {
        var line = UIFactory.CreateText(list!, "", FontSize, Vec2.zero, Vec2.zero, TextAnchor.MiddleLeft, infoColor, $"Line {i}");
        // Messages may contain tags; with rich text off they are shown as written.
        line.richText = false;
        var rt = line.rectTransform;
        rt.anchorMin = new Vec2(0, 1);
        rt.anchorMax = new Vec2(1, 1);
        rt.pivot = new Vec2(0, 1);
        // The row is stretched across the list, so this width is relative: 108 units less than the
        // list, leaving room for the badge and the scroll bar.
        rt.sizeDelta = new Vec2(-(BarWidth + 90), RowHeight);
        rt.anchoredPosition = new Vec2(12, -i * RowHeight);
        var back = UIFactory.CreateImage(list!, $"Count {i}", Vec2.zero, new Vec2(64, RowHeight - 6), new Color(0.3f, 0.34f, 0.42f));
        // Lets a press on the badge reach the list behind it, which handles dragging.
        back.raycastTarget = false;
        var badge = back.rectTransform;
        badge.anchorMin = badge.anchorMax = new Vec2(1, 1);
        badge.pivot = new Vec2(1, 1);
        badge.anchoredPosition = new Vec2(-(BarWidth + 14), -i * RowHeight - 3);
        var count = UIFactory.CreateText(back, "", FontSize, Vec2.zero, Vec2.zero, TextAnchor.MiddleCenter, Color.white, "Number");
        count.rectTransform.Stretch();
        return (line, count);
    }

    private void Build()
    {
        // The canvas doubles as the mark that everything is built, so repeated calls do nothing.
        if (canvas is not null)
            return;
        canvas = UIFactory.CreateCanvas("Debug log canvas", SortingOrder, transform);

        toggleButton = UIFactory.CreateButton(canvas, "Log", Vec2.zero, new Vec2(ToggleWidth, 46), Toggle, fontSize: 24, name: "Log button");
        var b = toggleButton.GetComponent<RectTransform>()!;
        b.anchorMin = b.anchorMax = Vec2.zero;
        b.pivot = Vec2.zero;
        b.anchoredPosition = new Vec2(10, 10);
        toggleButton.GetComponent<Image>()!.color = new Color(0.93f, 0.93f, 0.95f, 0.8f);
        toggleLabel = toggleButton.GetComponentInChildren<Text>();
        // A small window keeps the label legible; the button widens round it (UpdateButton).
        toggleLabel!.gameObject.AddComponent<LegibleText>().text = toggleLabel;

        var back = UIFactory.CreatePanel(canvas, "Log window", new Color(0.05f, 0.06f, 0.09f, 0.93f));
        panel = back.rectTransform;
        // Covers the upper 70 percent, leaving the lower left corner with the Log button free.
        panel.anchorMin = new Vec2(0, 0.3f);
        panel.anchorMax = Vec2.one;
        panel.offsetMin = new Vec2(Margin, 0);
        panel.offsetMax = new Vec2(-Margin, -Margin);

        var title = UIFactory.CreateText(panel, "<b>Log</b>", 30, Vec2.zero, new Vec2(120, HeaderHeight), TextAnchor.MiddleLeft, Color.white, "Title");
        Corner(title.rectTransform, new Vec2(0, 1), new Vec2(18, 0));
        tallyText = UIFactory.CreateText(panel, "", 22, Vec2.zero, new Vec2(520, HeaderHeight), TextAnchor.MiddleLeft, infoColor, "Tally");
        Corner(tallyText.rectTransform, new Vec2(0, 1), new Vec2(120, 0));

        var close = UIFactory.CreateButton(panel, "Close", Vec2.zero, new Vec2(120, 46), () => Show(false), fontSize: 24);
        Corner(close.GetComponent<RectTransform>()!, new Vec2(1, 1), new Vec2(-12, -9));
        var clear = UIFactory.CreateButton(panel, "Clear", Vec2.zero, new Vec2(120, 46), Clear, fontSize: 24);
        // The buttons line up from the right with gaps of 12: 12 + 120 + 12 = 144, and 144 + 120 +
        // 12 = 276 for Collapse.
        Corner(clear.GetComponent<RectTransform>()!, new Vec2(1, 1), new Vec2(-144, -9));
        var collapseButton = UIFactory.CreateButton(panel, "Collapse: off", Vec2.zero, new Vec2(200, 46), () => SetCollapse(!collapse), fontSize: 24);
        Corner(collapseButton.GetComponent<RectTransform>()!, new Vec2(1, 1), new Vec2(-276, -9));
        collapseLabel = collapseButton.GetComponentInChildren<Text>();
        collapseBack = collapseButton.GetComponent<Image>();

        var listBack = UIFactory.CreateImage(panel, "Lines", Vec2.zero, Vec2.zero, new Color(0, 0, 0, 0.35f));
        list = listBack.rectTransform;
        list.anchorMin = Vec2.zero;
        list.anchorMax = Vec2.one;
        list.offsetMin = new Vec2(10, 10);
        list.offsetMax = new Vec2(-10, -HeaderHeight);
        var drag = listBack.gameObject.AddComponent<EventTrigger>();
        drag.Add(EventTriggerType.Drag, DragLines);
        // Each press starts from zero, so a remainder from the last drag cannot shift the new one.
        drag.Add(EventTriggerType.PointerDown, _ => dragLines = 0);

        var trackImage = UIFactory.CreateImage(list, "Scroll bar", Vec2.zero, Vec2.zero, new Color(0.22f, 0.24f, 0.3f));
        track = trackImage.rectTransform;
        track.anchorMin = new Vec2(1, 0);
        track.anchorMax = Vec2.one;
        track.pivot = new Vec2(1, 0.5f);
        track.sizeDelta = new Vec2(BarWidth, -8);
        track.anchoredPosition = new Vec2(-4, 0);
        var bar = trackImage.gameObject.AddComponent<EventTrigger>();
        bar.Add(EventTriggerType.PointerDown, ScrollToPointer);
        bar.Add(EventTriggerType.Drag, ScrollToPointer);
        var thumbImage = UIFactory.CreateImage(track, "Thumb", Vec2.zero, Vec2.zero, new Color(0.62f, 0.66f, 0.74f));
        // The track behind the thumb takes its presses and drags, so ScrollToPointer handles both
        // alike.
        thumbImage.raycastTarget = false;
        thumb = thumbImage.rectTransform;

        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Anchor and pivot are the same corner, so the offset is the gap between the widget's corner
    /// and its parent's: (-12, -9) at (1, 1) is 12 in from the right and 9 down.
    /// </summary>
    private static void Corner(RectTransform rt, Vec2 anchor, Vec2 offset)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = offset;
    }
}
