namespace Hillfire.Engine;

/// <summary>
/// One loop's cameras and renderers, and how it draws a frame: the main camera's background, world renderers by
/// sorting order, then overlays.
/// </summary>
internal sealed class RenderPipeline
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new();
    private readonly List<Renderer> sorted = new();

    private static readonly Comparison<Renderer> order = static (a, b) =>
    {
        var c = a.isOverlay.CompareTo(b.isOverlay);
        if (c != 0)
            return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    };

    /// <summary>The first enabled camera.</summary>
    public Camera? main => cameras.Count > 0 ? cameras[0] : null;

    public void Render(IGraphics graphics)
    {
        var camera = main;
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
}
