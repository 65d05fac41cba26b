/*
 * Lays out the widget panel from top to bottom and wires each control to the text or image that
 * shows its state. Build keeps a running y, which Label lowers by the height it used; controls
 * lower it by hand, so changing one height moves what comes after it. Button clicks go to the
 * given world as new bodies, while the toggles and the slider change only things on the panel.
 */
using Hillfire.Engine;
using Hillfire.Engine.UI;

namespace Hillfire.Showcase;

/// <summary>Every widget of the kit on one panel, each wired to a label that shows what it reports.</summary>
internal static class ShowcaseWidgets
{
    private const float PanelWidth = 640;

    public static void Build(Canvas canvas, ShowcaseWorld world)
    {
        var panel = UIFactory.CreateImage(canvas, "Panel", new Vec2(PanelWidth / 2, 0), new Vec2(PanelWidth, 0), UIFactory.panelColor);
        var rt = panel.rectTransform;
        rt.anchorMin = new Vec2(0, 0);
        rt.anchorMax = new Vec2(0, 1);
        // The anchors pin the panel to the left edge and span the full height, so a zero height
        // here means as tall as the canvas.
        rt.sizeDelta = new Vec2(PanelWidth, 0);
        rt.anchoredPosition = new Vec2(PanelWidth / 2, 0);

        float y = 450;
        Label(panel, "<b>Engine showcase</b><br><size=26><color=#9FC4FF>widgets, physics, shapes, effects</color></size>", 48, ref y, 120);

        var clicks = 0;
        var clickLabel = Label(panel, "Click the button to drop a body", 26, ref y, 40, advance: false);
        y -= 50;
        UIFactory.CreateButton(panel, "Drop a body", new Vec2(0, y), new Vec2(360, 84), () =>
        {
            clicks++;
            clickLabel.text = $"Clicked <b>{clicks}</b> time{(clicks == 1 ? "" : "s")}";
            // The count is raised first, so drops start at x -2.3 for click 1, reach -1.1 at click
            // 4 and return to -2.7 at click 5.
            world.Drop(new Vec2(-2.7f + (clicks % 5) * 0.4f, 3.5f));
        }, fontSize: 34);
        y -= 90;

        Label(panel, "<b>Difficulty</b> (a toggle group)", 28, ref y, 44);
        var group = panel.gameObject.AddComponent<ToggleGroup>();
        var choice = Label(panel, "", 26, ref y, 0, advance: false);
        string[] names = ["Easy", "Normal", "Hard"];
        for (var i = 0; i < names.Length; i++)
        {
            // A copy for each pass: the listener would otherwise see the loop's shared i after it
            // has reached 3.
            var name = names[i];
            var toggle = UIFactory.CreateToggle(panel, name, new Vec2(-60, y - 30), isOn: i == 1, group: group, width: 300);
            toggle.onValueChanged.AddListener(on =>
            {
                // A toggle that goes off is ignored, so only the newly chosen one writes the
                // label.
                if (on)
                    choice.text = $"Chosen: <color=#FFD36B>{name}</color>";
            });
            y -= 60;
        }
        // Set by hand to match isOn at index 1, because the listeners were added after the toggles
        // had their starting state.
        choice.text = "Chosen: <color=#FFD36B>Normal</color>";
        choice.rectTransform.anchoredPosition = new Vec2(0, y - 15);
        y -= 60;

        Label(panel, "<b>Power</b> (a slider of whole numbers)", 28, ref y, 44);
        var value = Label(panel, "", 26, ref y, 0, advance: false);
        y -= 30;
        var slider = UIFactory.CreateSlider(panel, new Vec2(0, y), new Vec2(440, 28), 0, 10, 7, wholeNumbers: true);
        y -= 55;
        value.rectTransform.anchoredPosition = new Vec2(0, y);
        y -= 45;

        Label(panel, "<b>Filled image</b> (follows the slider)", 28, ref y, 44);
        var gauge = UIFactory.CreateImage(panel, "Gauge", new Vec2(0, y - 25), new Vec2(440, 40), Color.white, GaugeSprite());
        gauge.type = Image.Type.Filled;
        gauge.fillMethod = Image.FillMethod.Horizontal;
        UIFactory.CreateImage(panel, "Gauge frame", new Vec2(0, y - 25), new Vec2(448, 48), new Color(1, 1, 1, 0.12f)).raycastTarget = false;
        // The frame was created after the gauge, so the gauge is moved past it in sibling order.
        gauge.transform.SetAsLastSibling();

        void Show(float v)
        {
            value.text = $"Value: <b>{v:0}</b> of 10";
            gauge.fillAmount = v / 10f;
        }
        slider.onValueChanged.AddListener(Show);
        // Fills in the text and gauge for the starting value, 7 giving a fill of 0.7, without
        // waiting for a change.
        Show(slider.value);
    }

    private static Text Label(Component parent, string text, int size, ref float y, float height, bool advance = true)
    {
        // A height of 0 still gets a box 40 high, centred on y itself.
        var label = UIFactory.CreateText(parent, text, size, new Vec2(0, y - height / 2), new Vec2(PanelWidth - 60, Math.Max(height, 40)), color: Color.white);
        if (advance)
            y -= height + 10;
        return label;
    }

    /// <summary>
    /// Dividing by 127, the last column's index, lets the blend reach its end colour exactly.
    /// </summary>
    private static Sprite GaugeSprite() =>
        Sprite.Create(128, 8, (x, _) => Color.Lerp(new Color(0.3f, 0.85f, 0.45f), new Color(0.95f, 0.3f, 0.25f), x / 127f), 100, name: "gauge");
}
