using Hillfire.Engine;
using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The local battle's screen furniture, built in code: the control panel (movement stick bottom left, aim
/// stick bottom right, fire button, stamina bar, the read-out that floats above the tank), the preview dots,
/// the health bars and the two result panels. Sizes are in units of the 1920x1080 reference screen.
/// </summary>
public static class LocalBattleHud
{
    public const int PreviewDots = 24;

    /// <summary>Side of a joystick's touch area: full deflection (100) reaches well inside it.</summary>
    public const float StickArea = 300f;

    private static readonly Color panelInk = new(0.08f, 0.1f, 0.14f, 0.55f);
    // The read-out floats over sky and hills alike: the panel's ink, nearly opaque, keeps its figures legible on both.
    private static readonly Color readOutInk = new(0.08f, 0.1f, 0.14f, 0.86f);
    private static readonly Color knobColor = new(0.96f, 0.97f, 1f, 0.92f);
    private static readonly Color fireColor = new(0.86f, 0.22f, 0.16f);
    private static readonly Color staminaColor = new(1f, 0.78f, 0.2f);
    private static readonly Color labelColor = new(0.97f, 0.97f, 0.95f);

    /// <summary>The HUD's widgets that the scene wires to the battle's components: the controls, the health bars, the result panels and their menu buttons.</summary>
    public sealed record HudWidgets(
        PlayerControlUI controlUI,
        GameObject healthBarGroup,
        GameObject healthBarPrefab,
        GameObject panelVictory,
        GameObject panelDefeat,
        Button[] mainMenuButtons)
    {
        /// <summary>The "Play again" buttons of the result panels (none unless asked for).</summary>
        public Button[] playAgainButtons { get; init; } = [];

        /// <summary>The battle canvas, for the widgets that the battle's feedback adds.</summary>
        public RectTransform? canvas { get; init; }

        /// <summary>Narrows the health bars to keep clear of a widget between them at the top, once one is given.</summary>
        public HealthBarsFit? healthBarsFit { get; init; }

        /// <summary>What draws the panel smaller in a small window.</summary>
        public BattleHudFit? hudFit { get; init; }

        /// <summary>The battle canvas's scale rule, which keeps text legible in small windows while the layout fits.</summary>
        public CanvasReferenceFit? canvasFit { get; init; }

        /// <summary>The panel's controls at the bottom of the screen: the sticks, the fire button and the stamina bar.</summary>
        public RectTransform[] controls { get; init; } = [];

        /// <summary>
        /// The controls and panels that stay on screen through a turn, which the camera keeps the tanks clear of
        /// (the right health bar, copied in by the set-up, stands level with the left one).
        /// </summary>
        public RectTransform[] keepClear { get; init; } = [];

        /// <summary>The line under the turn banner where the sound keys say what they did (hidden until then).</summary>
        public Text? soundNote { get; init; }

        /// <summary>The victory and the defeat panel's area for the battle's figures, between their line and their buttons.</summary>
        public RectTransform[] resultStats { get; init; } = [];
    }

    /// <param name="camera"></param>
    /// <param name="playAgain">Give both result panels a "Play again" button beside the main-menu one.</param>
    public static HudWidgets Build(Camera camera, bool playAgain = false)
    {
        var canvasObject = new GameObject("Battle canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        // In a small window the text keeps 12 pixels (the read-out's words, 24 units, are the smallest) while
        // the compact panel fits.
        var fit = canvasObject.AddComponent<CanvasReferenceFit>();
        fit.scaler = scaler;
        fit.matchShape = false;
        fit.smallestText = 24;
        fit.smallestCanvas = BattleHudFit.SmallestCanvas;
        var root = canvasObject.transform;

        var bars = BuildHealthBars(root, out var barPrefab);

        // The panel's owner sits apart from the panel: the set-up hides the owner's object, the tank shows the panel.
        var control = new GameObject("Control UI", root);
        control.AddComponent<RectTransform>();
        var controlUI = control.AddComponent<PlayerControlUI>();
        controlUI.cam = camera;

        var panel = Widget("Panel control", root);
        panel.Stretch();
        controlUI.panelControl = panel.gameObject;
        panel.gameObject.SetActive(false);

        controlUI.joyMovement = Joystick("Movement stick", panel.transform, new Vec2(0, 0), new Vec2(250, 250), false, "MOVE");
        controlUI.joyAngle = Joystick("Aim stick", panel.transform, new Vec2(1, 0), new Vec2(-250, 250), true, "AIM");
        controlUI.btnShoot = FireButton(panel.transform);
        controlUI.staminaFill = StaminaBar(panel.transform);
        var staminaFit = panel.gameObject.AddComponent<StaminaBarFit>();
        staminaFit.bar = controlUI.staminaFill.transform.parent!.GetComponent<RectTransform>();
        staminaFit.fire = controlUI.btnShoot.GetComponent<RectTransform>();
        staminaFit.move = controlUI.joyMovement.area_rect;
        var panelFit = canvasObject.AddComponent<BattleHudFit>();
        panelFit.fit = fit;
        panelFit.move = controlUI.joyMovement.area_rect;
        panelFit.aim = controlUI.joyAngle.area_rect;
        panelFit.fire = controlUI.btnShoot.GetComponent<RectTransform>();
        BuildShootInfo(panel.transform, controlUI);

        var dots = new GameObject("Trajectory preview");
        for (var i = 0; i < PreviewDots; i++)
        {
            // A white dot on a dark rim reads on every sky and ground; the arc fades as it goes.
            var dot = new GameObject($"Dot {i}", dots.transform).AddComponent<CircleRenderer>();
            dot.radius = 0.13f - 0.003f * i;
            dot.color = new Color(0.1f, 0.1f, 0.12f, 0.55f - 0.015f * i);
            dot.sortingOrder = 40;
            var core = new GameObject("Core", dot.transform).AddComponent<CircleRenderer>();
            core.radius = dot.radius * 0.62f;
            core.color = new Color(1f, 1f, 1f, 0.95f - 0.025f * i);
            core.sortingOrder = 41;
        }
        dots.SetActive(false);
        controlUI.trajectoryDraw = dots;

        var victory = ResultPanel(root, "Victory panel", "VICTORY", "The enemy tank is destroyed.", new Color(1f, 0.84f, 0.3f), playAgain, out var victoryMenu, out var victoryAgain, out var victoryStats);
        var defeat = ResultPanel(root, "Defeat panel", "DEFEAT", "Your tank is destroyed.", new Color(0.95f, 0.36f, 0.3f), playAgain, out var defeatMenu, out var defeatAgain, out var defeatStats);

        RectTransform[] controls =
        [
            controlUI.joyMovement.area_rect!,
            controlUI.joyAngle.area_rect!,
            controlUI.btnShoot.GetComponent<RectTransform>()!,
            staminaFit.bar!,
        ];
        return new HudWidgets(controlUI, bars, barPrefab, victory, defeat, [victoryMenu, defeatMenu])
        {
            playAgainButtons = victoryAgain is null || defeatAgain is null ? [] : [victoryAgain, defeatAgain],
            canvas = canvasObject.GetComponent<RectTransform>(),
            soundNote = SoundNote(root),
            healthBarsFit = bars.AddComponent<HealthBarsFit>(),
            controls = controls,
            canvasFit = fit,
            hudFit = panelFit,
            keepClear = [.. controls, bars.transform.GetChild(0).GetComponent<RectTransform>()!],
            resultStats = [victoryStats, defeatStats],
        };
    }

    /// <summary>The group with the left bar in place, and the template of the right one that the set-up copies into it.</summary>
    private static GameObject BuildHealthBars(Transform root, out GameObject prefab)
    {
        var group = Widget("Health bars", root);
        group.Stretch();
        HealthBar(group.transform, new Vec2(0, 1), new Vec2(40, -36));

        var template = GameObject.CreateTemplate("Health bar");
        var rect = template.AddComponent<RectTransform>();
        FillHealthBar(rect, new Vec2(1, 1), new Vec2(-40, -36));
        prefab = template;
        return group.gameObject;
    }

    private static void HealthBar(Transform parent, Vec2 corner, Vec2 offset)
    {
        var bar = Widget("Health bar", parent);
        FillHealthBar(bar, corner, offset);
    }

    // Bar, then its frame as the first child, then the fill as the frame's first child: the set-up finds the fill there.
    private static void FillHealthBar(RectTransform bar, Vec2 corner, Vec2 offset)
    {
        bar.anchorMin = bar.anchorMax = corner;
        bar.pivot = corner;
        bar.sizeDelta = new Vec2(560, 86);
        bar.anchoredPosition = offset;
        var back = bar.gameObject.AddComponent<Image>();
        // As dark as the read-out's: the preview's dots pass under the bar, not through it.
        back.color = readOutInk;
        back.raycastTarget = false;

        var frame = Widget("Frame", bar.transform);
        frame.anchorMin = new Vec2(0, 0);
        frame.anchorMax = new Vec2(1, 0);
        frame.pivot = new Vec2(0.5f, 0);
        frame.sizeDelta = new Vec2(-24, 30);
        frame.anchoredPosition = new Vec2(0, 12);
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.color = new Color(0.2f, 0.05f, 0.05f, 0.9f);
        frameImage.raycastTarget = false;

        var fill = Widget("Fill", frame.transform);
        fill.Stretch();
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.type = Image.Type.Filled;
        fillImage.fillMethod = Image.FillMethod.Horizontal;
        fillImage.fillOrigin = corner.x > 0.5f ? 1 : 0;
        fillImage.color = new Color(0.36f, 0.85f, 0.34f);
        fillImage.raycastTarget = false;

        var label = Label("Name", bar.transform, "", 32, corner.x > 0.5f ? TextAnchor.UpperRight : TextAnchor.UpperLeft);
        label.rectTransform.Stretch();
        label.rectTransform.sizeDelta = new Vec2(-28, -10);
    }

    private static JoystickControl Joystick(string name, Transform parent, Vec2 corner, Vec2 offset, bool offZero, string caption)
    {
        var area = Widget(name, parent);
        area.anchorMin = area.anchorMax = corner;
        area.sizeDelta = new Vec2(StickArea, StickArea);
        area.anchoredPosition = offset;
        var pad = area.gameObject.AddComponent<Image>();
        pad.sprite = LocalBattleSprites.Ring;
        pad.color = new Color(1f, 1f, 1f, 0.5f);
        pad.raycastTarget = false;

        var track = Widget("Reach", area.transform);
        track.sizeDelta = new Vec2(2 * JoystickControl.FullDeflection, 2 * JoystickControl.FullDeflection);
        var trackImage = track.gameObject.AddComponent<Image>();
        trackImage.sprite = LocalBattleSprites.Disc;
        trackImage.color = new Color(0.08f, 0.1f, 0.14f, 0.35f);
        trackImage.raycastTarget = false;

        var knob = Widget("Thumb", area.transform);
        knob.sizeDelta = new Vec2(110, 110);
        var knobImage = knob.gameObject.AddComponent<Image>();
        knobImage.sprite = LocalBattleSprites.Disc;
        knobImage.color = knobColor;
        knobImage.raycastTarget = false;

        // Under the ring: above it, the caption stood where the tanks stand at the start, over them.
        // 32: still 12 pixels where the compact panel draws the stick at three quarters of its size.
        var text = Label("Caption", area.transform, caption, 32, TextAnchor.MiddleCenter);
        text.rectTransform.sizeDelta = new Vec2(StickArea, 40);
        text.rectTransform.anchoredPosition = new Vec2(0, -(StickArea / 2 + 24));
        text.color = labelColor;

        var stick = area.gameObject.AddComponent<JoystickControl>();
        stick.area_rect = area;
        stick.thumb = knob;
        stick.offZero = offZero;
        return stick;
    }

    // Under the turn banner, on a dark pill of its own; the text's parent is what shows and hides.
    private static Text SoundNote(Transform root)
    {
        var box = Widget("Sound note", root);
        box.anchorMin = box.anchorMax = new Vec2(0.5f, 1);
        box.pivot = new Vec2(0.5f, 1);
        // Wide enough for the longest, "Volume 100%, sound off (M)".
        box.sizeDelta = new Vec2(540, 64);
        box.anchoredPosition = new Vec2(0, -280);
        var back = box.gameObject.AddComponent<Image>();
        back.sprite = LocalBattleSprites.Pill;
        back.color = panelInk;
        back.raycastTarget = false;
        var note = Label("Text", box.transform, "", 36, TextAnchor.MiddleCenter);
        note.rectTransform.Stretch();
        note.color = labelColor;
        box.gameObject.SetActive(false);
        return note;
    }

    private static Button FireButton(Transform parent)
    {
        var rect = Widget("Fire button", parent);
        rect.anchorMin = rect.anchorMax = new Vec2(1, 0);
        rect.sizeDelta = new Vec2(190, 190);
        rect.anchoredPosition = new Vec2(-560, 150);
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = LocalBattleSprites.Disc;
        image.color = fireColor;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = Label("Caption", rect.transform, "<b>FIRE</b>", 46, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch();
        text.color = Color.white;
        return button;
    }

    private static Image StaminaBar(Transform parent)
    {
        var rect = Widget("Stamina bar", parent);
        rect.anchorMin = rect.anchorMax = new Vec2(0.5f, 0);
        rect.pivot = new Vec2(0.5f, 0);
        rect.sizeDelta = new Vec2(560, 40);
        rect.anchoredPosition = new Vec2(0, 56);
        var back = rect.gameObject.AddComponent<Image>();
        back.color = panelInk;
        back.raycastTarget = false;

        var fill = Widget("Fill", rect.transform);
        fill.Stretch();
        fill.sizeDelta = new Vec2(-10, -10);
        var image = fill.gameObject.AddComponent<Image>();
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.color = staminaColor;
        image.raycastTarget = false;

        var text = Label("Caption", rect.transform, "STAMINA", 30, TextAnchor.MiddleCenter);
        // As wide as the bar, which narrows in small windows.
        text.rectTransform.anchorMin = new Vec2(0, 0.5f);
        text.rectTransform.anchorMax = new Vec2(1, 0.5f);
        text.rectTransform.sizeDelta = new Vec2(0, 40);
        text.rectTransform.anchoredPosition = new Vec2(0, 44);
        text.color = labelColor;
        return image;
    }

    private static void BuildShootInfo(Transform parent, PlayerControlUI controlUI)
    {
        var info = Widget("Shoot info", parent);
        info.sizeDelta = new Vec2(300, 110);
        var back = info.gameObject.AddComponent<Image>();
        back.sprite = LocalBattleSprites.Pill;
        back.color = readOutInk;
        back.raycastTarget = false;
        controlUI.panelShootInfo = info;

        controlUI.textPower = Label("Power", info.transform, "0<br><size=24>POWER", 48, TextAnchor.MiddleCenter);
        controlUI.textPower.rectTransform.anchorMin = new Vec2(0, 0);
        controlUI.textPower.rectTransform.anchorMax = new Vec2(0.5f, 1);
        controlUI.textPower.rectTransform.sizeDelta = Vec2.zero;
        controlUI.textPower.color = staminaColor;

        controlUI.textAngle = Label("Angle", info.transform, "0<br><size=24>ANGLE", 48, TextAnchor.MiddleCenter);
        controlUI.textAngle.rectTransform.anchorMin = new Vec2(0.5f, 0);
        controlUI.textAngle.rectTransform.anchorMax = new Vec2(1, 1);
        controlUI.textAngle.rectTransform.sizeDelta = Vec2.zero;
        controlUI.textAngle.color = labelColor;
    }

    private static GameObject ResultPanel(Transform root, string name, string title, string line, Color titleColor, bool playAgain, out Button menu, out Button? again, out RectTransform stats)
    {
        var panel = Widget(name, root);
        panel.Stretch();
        // A full-screen shade: it catches every press, so nothing of the battle is touched behind it.
        var shade = panel.gameObject.AddComponent<Image>();
        shade.color = new Color(0.02f, 0.03f, 0.06f, 0.6f);

        var box = Widget("Box", panel.transform);
        // Tall enough for the battle's figures (BattleStatsPanel) between the line and the buttons.
        box.sizeDelta = new Vec2(playAgain ? 900 : 800, 640);
        var boxImage = box.gameObject.AddComponent<Image>();
        boxImage.sprite = LocalBattleSprites.Pill;
        boxImage.color = new Color(0.1f, 0.13f, 0.2f, 0.95f);

        var heading = Label("Title", box.transform, $"<b>{title}</b>", 110, TextAnchor.MiddleCenter);
        heading.rectTransform.sizeDelta = new Vec2(740, 140);
        heading.rectTransform.anchoredPosition = new Vec2(0, 225);
        heading.color = titleColor;

        var text = Label("Line", box.transform, line, 38, TextAnchor.MiddleCenter);
        text.rectTransform.sizeDelta = new Vec2(740, 50);
        text.rectTransform.anchoredPosition = new Vec2(0, 148);
        text.color = labelColor;

        stats = Widget("Stats", box.transform);
        stats.sizeDelta = new Vec2(760, 250);
        stats.anchoredPosition = new Vec2(0, -5);

        again = playAgain ? PanelButton(box.transform, "Play again button", "PLAY AGAIN", new Vec2(-200, -240), new Color(0.3f, 0.66f, 0.36f)) : null;
        menu = PanelButton(box.transform, "Main menu button", "MAIN MENU", new Vec2(playAgain ? 200 : 0, -240), new Color(0.24f, 0.52f, 0.9f));

        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static Button PanelButton(Transform parent, string name, string caption, Vec2 position, Color color)
    {
        var rect = Widget(name, parent);
        rect.sizeDelta = new Vec2(360, 100);
        rect.anchoredPosition = position;
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = LocalBattleSprites.Pill;
        image.color = color;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var label = Label("Caption", rect.transform, $"<b>{caption}</b>", 42, TextAnchor.MiddleCenter);
        label.rectTransform.Stretch();
        label.color = Color.white;
        return button;
    }

    private static RectTransform Widget(string name, Transform parent) =>
        new GameObject(name, parent).AddComponent<RectTransform>();

    private static Text Label(string name, Transform parent, string content, int size, TextAnchor alignment)
    {
        var text = Widget(name, parent).gameObject.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.alignment = alignment;
        return text;
    }
}
