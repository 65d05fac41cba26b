namespace Hillfire.Engine.UI;

/// <summary>
/// The root of a widget tree; draws the graphics below it in hierarchy order (later siblings on top).
/// A screen-space canvas covers the screen: its transform is placed at the screen centre and scaled by its
/// <see cref="CanvasScaler"/>, so world coordinates of its widgets are screen pixels (origin bottom left).
/// A world-space canvas is placed by its transform like any scene object and drawn through the scene camera
/// among the world renderers by <see cref="Renderer.sortingOrder"/>. A canvas below another canvas draws
/// its own subtree.
/// </summary>
public sealed class Canvas : Renderer
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a world-space canvas is seen through; the main camera when unset.</summary>
    public Camera? worldCamera;

    [NonSerialized] private readonly List<Graphic> drawList = new();
    [NonSerialized] private UIPainter? painter;
    // The trees' shape when every rectangle below was last placed; -1 until then (and in a copy).
    [NonSerialized] private int laidOutVersion = -1;

    /// <summary>Canvas units to screen pixels (screen-space canvases); 1 in world space.</summary>
    public float scaleFactor { get; private set; } = 1;

    public override bool isOverlay => renderMode == RenderMode.ScreenSpaceOverlay;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The camera events and conversions use: none for screen space.</summary>
    public Camera? eventCamera => renderMode == RenderMode.ScreenSpaceOverlay ? null : worldCamera ?? Camera.main;

    /// <summary>The nearest canvas at or above <paramref name="t"/>.</summary>
    public static Canvas? RootOf(Transform t)
    {
        for (var n = t; n is not null; n = n.parent)
        {
            var c = n.gameObject.GetComponent<Canvas>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Fits a screen-space canvas to the screen and re-places every rectangle below it. The event system
    /// calls it before routing input and before drawing; code that builds widgets may call it at once.
    /// </summary>
    public void UpdateLayout() => Layout(always: true);

    /// <summary>
    /// The event system's layout before input and before drawing: the canvas is fitted to the screen as always,
    /// but the walk over the rectangles below it runs only when the trees changed shape since the last one. A
    /// rectangle's own changes (size, anchors, pivot) re-place what lies below it at once, so between two changes
    /// of shape the walk would find every rectangle where it already is.
    /// </summary>
    internal void UpdateLayoutIfChanged() => Layout(always: false);

    private void Layout(bool always)
    {
        var rt = rectTransform;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            var scaler = GetComponent<CanvasScaler>();
            var s = scaler is null ? 1 : scaler.ScaleFor(Screen.width, Screen.height);
            scaleFactor = s;
            rt.pivot = new Vec2(0.5f, 0.5f);
            rt.anchorMin = rt.anchorMax = new Vec2(0.5f, 0.5f);
            rt.sizeDelta = new Vec2(Screen.width / s, Screen.height / s);
            var center = new Vec3(Screen.width / 2f, Screen.height / 2f, 0);
            if (transform.position != center)
                transform.position = center;
            var scale = new Vec3(s, s, 1);
            if (transform.localScale != scale)
                transform.localScale = scale;
        }
        else
        {
            scaleFactor = 1;
        }
        rt.Sync();
        var version = LoopState.current.hierarchyVersion;
        if (!always && version == laidOutVersion)
            return;
        rt.LayoutChildren();
        // Placing rectangles changes positions only, never the shape of the trees.
        laidOutVersion = LoopState.current.hierarchyVersion;
    }

    /// <summary>Graphics of this canvas in drawing order, skipping inactive objects and nested canvases.</summary>
    internal void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        Collect(transform, into, true);
    }

    private void Collect(Transform node, List<Graphic> into, bool isRoot)
    {
        var go = node.gameObject;
        if (!isRoot)
        {
            if (!go.activeSelf)
                return;
            var nested = go.GetComponent<Canvas>();
            if (nested is not null && nested.isActiveAndEnabled)
                return;
        }
        foreach (var c in go.components)
        {
            if (c is Graphic g && g.isActiveAndEnabled)
                into.Add(g);
        }
        var children = node.children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into, false);
    }

    protected internal override void Render(RenderContext context)
    {
        if (renderMode == RenderMode.WorldSpace && context.camera is null)
            return;
        CollectGraphics(drawList);
        var painter = this.painter ??= new UIPainter(context, this);
        painter.Begin(context, this);
        foreach (var g in drawList)
        {
            try
            {
                g.Draw(painter);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        GameLoop.current?.GetSystem<EventSystem>().Register(this);
        UpdateLayout();
    }

    private protected override void EngineDisable()
    {
        base.EngineDisable();
        GameLoop.current?.FindSystem<EventSystem>()?.Unregister(this);
    }
}
