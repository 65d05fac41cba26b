using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Builds the battles' pause panel on a canvas of its own, above the battle's HUD and its feedback (banners,
/// markers, numbers) and below the controls panel: a shade over the whole screen, the box with PAUSED, a
/// line on what pausing does, Resume, Controls and Main menu, and the box with the "Leave the battle?"
/// question. Sizes are in units of the 1920x1080 reference screen.
/// </summary>
public static class BattlePausePanel
{
    public const int CanvasOrder = 30;
    public const int KeysFont = 26;
    public const float BoxWidth = 900;
    public const float MenuBoxHeight = 700;

    public const string LocalLine = "The battle stands still until you resume.";
    public const string OnlineLine = "The battle goes on while paused:<br>the turn clock keeps running.";
    public const string LocalLeaveLine = "This battle is given up.";
    public const string OnlineLeaveLine = "Leaving the match counts as a defeat.";

    private static readonly Color shade = new(0.02f, 0.03f, 0.06f, 0.62f);
    private static readonly Color boxColor = new(0.1f, 0.13f, 0.2f, 0.96f);
    private static readonly Color titleColor = new(1f, 0.83f, 0.42f);
    private static readonly Color inkColor = new(0.97f, 0.97f, 0.95f);
    private static readonly Color dimColor = new(0.68f, 0.72f, 0.8f);
    private static readonly Color ringColor = new(1f, 0.86f, 0.45f);
    private static readonly Color resumeColor = new(0.3f, 0.66f, 0.36f);
    private static readonly Color plainColor = new(0.24f, 0.52f, 0.9f);
    private static readonly Color leaveColor = new(0.82f, 0.27f, 0.22f);

    /// <param name="online">The clock runs on while paused, and leaving is leaving the match.</param>
    /// <param name="controls">The controls panel that the Controls button and H / F1 open.</param>
    public static BattlePause Build(bool online, ControlsPanel? controls)
    {
        var canvas = UIFactory.CreateCanvas("Pause canvas", CanvasOrder);
        // In a small window the panel keeps its smallest text (the keys' line) legible while the box fits.
        var fit = canvas.gameObject.AddComponent<CanvasReferenceFit>();
        fit.scaler = canvas.GetComponent<CanvasScaler>();
        fit.smallestText = KeysFont;
        fit.smallestCanvas = new Vec2(BoxWidth + 40, MenuBoxHeight + 40);
        var pause = canvas.gameObject.AddComponent<BattlePause>();
        pause.stopsTime = !online;
        pause.controls = controls;
        var keys = KeyBindings.current;

        // A full-screen shade: it catches every press, so nothing of the battle is touched behind it.
        var back = UIFactory.CreatePanel(canvas, "Pause panel", shade);
        pause.panel = back.gameObject;

        var menu = Box(back, "Pause box", MenuBoxHeight);
        Line(menu, "Title", "<b>PAUSED</b>", 96, 235, 120, titleColor);
        Line(menu, "Line", online ? OnlineLine : LocalLine, 34, online ? 135 : 150, online ? 90 : 50, online ? titleColor : inkColor);
        pause.btnResume = Button(menu, "Resume button", "RESUME", new Vec2(0, 20), new Vec2(440, 96), resumeColor);
        pause.btnControls = Button(menu, "Controls button", "CONTROLS", new Vec2(0, -100), new Vec2(440, 96), plainColor);
        pause.btnMainMenu = Button(menu, "Main menu button", "MAIN MENU", new Vec2(0, -220), new Vec2(440, 96), plainColor);
        Line(menu, "Keys", Hint(keys, "resume", keys.controls, "controls"), KeysFont, -305, 36, dimColor);
        pause.menuBox = menu.gameObject;

        var ask = Box(back, "Leave box", 460);
        Line(ask, "Title", "<b>Leave the battle?</b>", 64, 130, 90, titleColor);
        Line(ask, "Line", online ? OnlineLeaveLine : LocalLeaveLine, 34, 50, 50, inkColor);
        pause.btnLeave = Button(ask, "Leave button", "LEAVE", new Vec2(-200, -75), new Vec2(340, 96), leaveColor);
        pause.btnStay = Button(ask, "Stay button", "STAY", new Vec2(200, -75), new Vec2(340, 96), resumeColor);
        Line(ask, "Keys", Hint(keys, "stay", across: true), KeysFont, -170, 36, dimColor);
        pause.askBox = ask.gameObject;
        ask.gameObject.SetActive(false);

        var ring = UIFactory.CreateImage(menu, "Focus ring", Vec2.zero, Vec2.zero, ringColor, LocalBattleSprites.Pill);
        ring.raycastTarget = false;
        pause.focusRing = ring.rectTransform;

        pause.btnResume.onClick.AddListener(pause.Resume);
        pause.btnControls.onClick.AddListener(() => pause.ShowControls(backToBattle: false));
        pause.btnMainMenu.onClick.AddListener(pause.Ask);
        pause.btnLeave.onClick.AddListener(pause.LeaveNow);
        pause.btnStay.onClick.AddListener(pause.Stay);
        back.gameObject.SetActive(false);
        return pause;
    }

    // The question's buttons stand side by side: its line names the choosing keys' last ones (Left/Right).
    private static string Hint(KeyBindings keys, string escape, KeyBinding? extra = null, string? extraWord = null, bool across = false)
    {
        var choose = across
            ? $"{KeyBinding.Name(keys.previousButton.keys[^1])}/{KeyBinding.Name(keys.nextButton.keys[^1])}"
            : KeyHints.Pair(keys.previousButton, keys.nextButton);
        var line = $"{keys.resume.firstKey}: {escape}    {choose}: choose    {keys.pressButton.firstKey}: press";
        return extra is null ? line : $"{line}    {extra.firstKey}: {extraWord}";
    }

    private static RectTransform Box(Component parent, string name, float height)
    {
        var box = UIFactory.CreateImage(parent, name, Vec2.zero, new Vec2(BoxWidth, height), boxColor);
        return box.rectTransform;
    }

    private static void Line(Component parent, string name, string text, int size, float y, float height, Color color) =>
        UIFactory.CreateText(parent, text, size, new Vec2(0, y), new Vec2(860, height), color: color, name: name).raycastTarget = false;

    // As the result panels' buttons look: a coloured pill with a bold white caption.
    private static Button Button(Component parent, string name, string caption, Vec2 position, Vec2 size, Color color)
    {
        var image = UIFactory.CreateImage(parent, name, position, size, color, LocalBattleSprites.Pill);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var label = UIFactory.CreateText(image, $"<b>{caption}</b>", 42, Vec2.zero, Vec2.zero, color: Color.white, name: "Caption");
        label.rectTransform.Stretch();
        label.raycastTarget = false;
        return button;
    }
}
