namespace Hillfire.Engine;

/// <summary>Draws a frame: the camera's background, world renderers by sorting order, then overlays.</summary>
internal static class RenderPipeline
{
    internal static readonly List<Renderer> renderers = new();
    private static readonly List<Renderer> sorted = new();

    private static readonly Comparison<Renderer> order = static (a, b) =>
    {
        var c = a.isOverlay.CompareTo(b.isOverlay);
        if (c != 0)
            return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    };

    public static void Render(GameLoop loop, IGraphics graphics)
    {
        var camera = Camera.main;
        graphics.Clear(camera?.backgroundColor ?? Color.black);
        var context = new RenderContext(graphics, camera);
        sorted.Clear();
        sorted.AddRange(renderers);
        sorted.Sort(order);
        foreach (var r in sorted)
        {
            if (!r.enabledState || (!r.isOverlay && camera is null))
                continue;
            try
            {
                r.Render(context);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetAll() => renderers.Clear();
}
