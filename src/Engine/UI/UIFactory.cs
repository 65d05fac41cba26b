namespace Hillfire.Engine.UI;

/// <summary>
/// Builds widgets in code with a usable look, so scene content stays short. Every helper creates a child
/// object of its <c>parent</c> argument (a canvas, a rectangle or any component of the parent object) with a
/// <see cref="RectTransform"/> anchored at the parent's centre unless told otherwise; positions and sizes are
/// canvas units.
/// </summary>
public static class UIFactory
{
    public static readonly Color panelColor = new(0.12f, 0.14f, 0.18f, 0.85f);
    public static readonly Color buttonColor = new(0.93f, 0.93f, 0.95f);
    public static readonly Color accentColor = new(0.25f, 0.6f, 0.95f);
    public static readonly Color darkText = new(0.15f, 0.15f, 0.18f);

    /// <summary>A screen-space canvas with a scaler for the 1920x1080 reference resolution.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        canvas.UpdateLayout();
        return canvas;
    }

    /// <summary>
    /// A world-space canvas of <paramref name="size"/> canvas units, each <paramref name="worldUnitsPerUnit"/>
    /// world units long, centred on its transform.
    /// </summary>
    public static Canvas CreateWorldCanvas(string name, Vec2 size, float worldUnitsPerUnit = 0.01f, Camera? camera = null, Transform? parent = null, int sortingOrder = 0)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = camera;
        canvas.sortingOrder = sortingOrder;
        // After the mode: a new canvas starts in screen space and fits itself to the screen.
        rt.sizeDelta = size;
        go.transform.localPosition = Vec3.zero;
        go.transform.localScale = new Vec3(worldUnitsPerUnit, worldUnitsPerUnit, 1);
        canvas.UpdateLayout();
        return canvas;
    }

    /// <summary>An empty rectangle (a group or container).</summary>
    public static RectTransform CreateRect(Component parent, string name, Vec2 anchoredPosition, Vec2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name, parent.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static RectTransform CreateStretched(Component parent, string name)
    {
        var rt = CreateRect(parent, name, Vec2.zero, Vec2.zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>A plain or sprite image.</summary>
    public static Image CreateImage(Component parent, string name, Vec2 anchoredPosition, Vec2 size, Color? color = null, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color ?? Color.white;
        image.sprite = sprite;
        return image;
    }

    /// <summary>A full-parent panel whose image catches presses, so what lies under it is blocked.</summary>
    public static Image CreatePanel(Component parent, string name = "Panel", Color? color = null)
    {
        var rt = CreateStretched(parent, name);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color ?? panelColor;
        return image;
    }

    public static Text CreateText(Component parent, string text, int fontSize, Vec2 anchoredPosition, Vec2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, string name = "Text")
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = color ?? Color.white;
        return label;
    }

    /// <summary>A button with a background image and a centred label (its child "Text").</summary>
    public static Button CreateButton(Component parent, string label, Vec2 anchoredPosition, Vec2 size, Action? onClick = null,
        int fontSize = 32, string? name = null)
    {
        var image = CreateImage(parent, name ?? "Button " + label, anchoredPosition, size, buttonColor);
        var text = CreateText(image, label, fontSize, Vec2.zero, Vec2.zero, TextAnchor.MiddleCenter, darkText);
        text.rectTransform.Stretch();
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick is not null)
            button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a box with a check mark (child "Background"/"Checkmark") and a label on its right.</summary>
    public static Toggle CreateToggle(Component parent, string label, Vec2 anchoredPosition, bool isOn = false, ToggleGroup? group = null,
        float boxSize = 48, int fontSize = 30, float width = 320)
    {
        var root = CreateRect(parent, "Toggle " + label, anchoredPosition, new Vec2(width, boxSize));
        // A clear image over the whole row makes the label clickable too.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = CreateImage(root, "Background", Vec2.zero, new Vec2(boxSize, boxSize), buttonColor);
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = new Vec2(0, 0.5f);
        box.rectTransform.anchoredPosition = new Vec2(boxSize / 2, 0);
        var mark = CreateImage(box, "Checkmark", Vec2.zero, new Vec2(boxSize * 0.6f, boxSize * 0.6f), accentColor);
        mark.raycastTarget = false;
        var text = CreateText(root, label, fontSize, new Vec2(boxSize * 0.6f, 0), new Vec2(width - boxSize * 1.2f, boxSize), TextAnchor.MiddleLeft, Color.white, "Label");
        text.rectTransform.anchorMin = text.rectTransform.anchorMax = new Vec2(0.5f, 0.5f);
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        mark.alphaMultiplier = isOn ? 1 : 0;
        toggle.group = group;
        return toggle;
    }

    /// <summary>
    /// A horizontal slider: background, "Fill Area"/"Fill" and "Handle Slide Area"/"Handle" children, in the
    /// range [<paramref name="min"/>, <paramref name="max"/>].
    /// </summary>
    public static Slider CreateSlider(Component parent, Vec2 anchoredPosition, Vec2 size, float min = 0, float max = 1, float value = 0,
        bool wholeNumbers = false, string name = "Slider")
    {
        var root = CreateRect(parent, name, anchoredPosition, size);
        var background = root.gameObject.AddComponent<Image>();
        background.color = new Color(0.3f, 0.32f, 0.36f);

        var fillArea = CreateStretched(root, "Fill Area");
        var fill = CreateImage(fillArea, "Fill", Vec2.zero, Vec2.zero, accentColor);
        fill.raycastTarget = false;
        fill.rectTransform.anchorMin = Vec2.zero;
        fill.rectTransform.anchorMax = new Vec2(0, 1);
        fill.rectTransform.pivot = new Vec2(0, 0.5f);

        var handleArea = CreateStretched(root, "Handle Slide Area");
        var handleSize = size.y * 1.6f;
        var handle = CreateImage(handleArea, "Handle", Vec2.zero, new Vec2(handleSize, 0), buttonColor);
        handle.rectTransform.sizeDelta = new Vec2(handleSize, size.y * 0.6f);

        var slider = root.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A full-parent rectangle for an event trigger, with a clear image so it can be hit.</summary>
    public static EventTrigger CreateTriggerArea(Component parent, string name, Vec2 anchoredPosition, Vec2 size)
    {
        var image = CreateImage(parent, name, anchoredPosition, size, Color.clear);
        return image.gameObject.AddComponent<EventTrigger>();
    }
}
