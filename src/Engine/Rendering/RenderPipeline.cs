namespace Hillfire.Engine;

/// <summary>
/// One loop's cameras and renderers, and how it draws a frame: the main camera's background, world renderers by
/// sorting order, then overlays.
/// </summary>
internal sealed class RenderPipeline
{
    internal readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Renderer> sorted = new();
    private bool membershipChanged;
    private readonly RenderContext context = new();

    private static readonly Comparison<Renderer> order = static (a, b) =>
    {
        var c = a.isOverlay.CompareTo(b.isOverlay);
        if (c != 0)
            return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    };

    internal void Add(Renderer renderer)
    {
        renderers.Add(renderer);
        membershipChanged = true;
    }

    internal void Remove(Renderer renderer)
    {
        if (renderers.Remove(renderer))
            membershipChanged = true;
    }

    /// <summary>The first enabled camera.</summary>
    public Camera? main => cameras.Count > 0 ? cameras[0] : null;

    public void Render(IGraphics graphics)
    {
        var camera = main;
        graphics.Clear(camera?.backgroundColor ?? Color.black);
        context.Begin(graphics, camera);
        Order();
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

    // The order changes when renderers come or go, or when game code changes a sorting order (a plain field):
    // a frame that changed neither costs one pass that finds the list still in order.
    private void Order()
    {
        if (membershipChanged)
        {
            membershipChanged = false;
            sorted.Clear();
            sorted.AddRange(renderers);
            sorted.Sort(order);
            return;
        }
        for (var i = 1; i < sorted.Count; i++)
        {
            if (order(sorted[i - 1], sorted[i]) > 0)
            {
                sorted.Sort(order);
                return;
            }
        }
    }
}
