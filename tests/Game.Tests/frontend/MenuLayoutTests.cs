using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.UI;

namespace Hillfire.Game.Tests.frontend;

/// <summary>The offline menu, its garage and the log's button in windows from the smallest that keeps text legible up.</summary>
[Collection(ProcessWideState.Name)]
public sealed class MenuLayoutTests
{
    private sealed class Screenful : IDisposable
    {
        public Screenful(int width, int height)
        {
            Debug.echoToConsole = false;
            var scenes = new SceneRegistry();
            scenes.Register(GameUtility.MENU_INDEX, "Menu", () => parts = MenuScene.Create(new MenuOptions { offline = true }));
            host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, width = width, height = height });
            host.LoadScene(GameUtility.MENU_INDEX);
            host.Step();
            // As the game has it: the window lives beside every scene, and a logged error shows its count on the button.
            log = DebugLogWindow.Ensure();
            log.buffer = new DebugLogBuffer();
            log.buffer.Add("broken", LogType.Error);
            host.Step(30);
        }

        public HeadlessHost host { get; }

        public DebugLogWindow log { get; }

        public MenuScene.Parts parts { get; private set; } = null!;

        public void Dispose() => host.Dispose();
    }

    // The label's text block on screen, where its alignment puts it in its rectangle.
    private static Rect Block(Text text)
    {
        Assert.True(text.TryGetDrawnSize(out var size), $"{text.name} \"{text.text}\" was drawn");
        var r = text.rectTransform.rect;
        var column = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var x = column switch { 0 => r.xMin, 1 => r.center.x - size.x / 2, _ => r.xMax - size.x };
        var y = row switch { 0 => r.yMax - size.y, 1 => r.center.y - size.y / 2, _ => r.yMin };
        var t = text.transform;
        Vec3 a = t.TransformPoint(new Vec3(x, y)), b = t.TransformPoint(new Vec3(x + size.x, y + size.y));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    // Every drawn label is legible, inside the window, and a button's label inside its button.
    private static void AssertReadable(Transform root, int width, int height, string where)
    {
        var texts = DrawnText.Under(root);
        Assert.NotEmpty(texts);
        DrawnText.AssertLegible(texts, where);
        var window = new Rect(0, 0, width, height);
        foreach (var text in texts)
        {
            var block = Block(text);
            Assert.True(Inside(block, window), $"{where}\"{text.text}\" {ScreenRects.Show(block)} outside the window");
            if (text.GetComponentInParent<Button>() is { } button && button.GetComponent<RectTransform>() is { } face)
                Assert.True(Inside(block, ScreenRects.Of(face)), $"{where}\"{text.text}\" {ScreenRects.Show(block)} runs past its button {ScreenRects.Show(ScreenRects.Of(face))}");
        }
    }

    [Theory]
    [InlineData(480, 320)]
    [InlineData(640, 360)]
    [InlineData(640, 480)]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_label_drawn_in_the_menu_its_garage_and_the_logs_button_keeps_twelve_pixels_inside_its_box(int width, int height)
    {
        using var screen = new Screenful(width, height);
        AssertReadable(screen.parts.canvas.transform, width, height, "menu: ");
        AssertReadable(screen.log.transform, width, height, "log: ");
        // The difficulty buttons stand side by side, each label inside its own button.
        var levels = screen.parts.battleSettingsArea.GetComponent<LocalBattleDifficultyChoice>()!.choices.Select(c => ScreenRects.Of(c.button.GetComponent<RectTransform>()!)).ToList();
        for (var i = 1; i < levels.Count; i++)
            Assert.True(levels[i - 1].xMax <= levels[i].xMin, $"level {i - 1} {ScreenRects.Show(levels[i - 1])} over level {i} {ScreenRects.Show(levels[i])}");

        // The panels over the menu (the login panel as a new player sees it online, the search's panel) keep
        // their labels on their cards.
        foreach (var panel in new[] { screen.parts.auth.panelLogin!, screen.parts.menu.panelFindMatch! })
        {
            panel.SetActive(true);
            screen.host.Step(3);
            AssertReadable(panel.transform, width, height, panel.name + ": ");
            var card = ScreenRects.Of(panel.GetComponentsInChildren<RectTransform>().Single(r => r.name == "Card"));
            foreach (var text in DrawnText.Under(panel.transform))
                Assert.True(Inside(Block(text), card), $"{panel.name}: \"{text.text}\" {ScreenRects.Show(Block(text))} runs past its card {ScreenRects.Show(card)}");
            panel.SetActive(false);
        }

        screen.parts.garage.Open();
        screen.host.Step(90);
        var garage = screen.parts.garage.panel!.transform;
        AssertReadable(garage, width, height, "garage: ");
        // The line of keys is shown where it has the room, and never over the slider.
        var bar = ScreenRects.Of(garage.GetComponentsInChildren<Slider>().Single().GetComponent<RectTransform>()!);
        var hint = garage.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.name == "Hint");
        if (hint.isActiveAndEnabled)
            Assert.False(Block(hint).Overlaps(bar), $"the keys {ScreenRects.Show(Block(hint))} over the slider {ScreenRects.Show(bar)}");
        else
            Assert.True(width < 1280, "the keys show at 1280x720 and up");
        // The selected card always shows its name and figures.
        var selected = TankView.instance!.tanksUIgroup!.transform.children.Last().GetComponent<TankSelect>()!;
        Assert.True(selected.tankName!.isActiveAndEnabled && selected.tankStats!.isActiveAndEnabled, "the selected card shows its name and figures");
    }
}
