namespace Hillfire.Engine;

/// <summary>What a renderer draws with: the surface and the camera's mapping of world points to pixels.</summary>
public sealed class RenderContext
{
    // One buffer for the whole life of the loop: a frame that draws what the last one drew allocates nothing.
    private Vec2[] scratch = new Vec2[256];
    private float originX;
    private float originY;

    internal RenderContext()
    {
        graphics = null!;
    }

    /// <summary>Points the context at this frame's surface and camera.</summary>
    internal void Begin(IGraphics surface, Camera? view)
    {
        graphics = surface;
        camera = view;
        if (view is not null)
        {
            var cam = view.transform.position;
            pixelsPerUnit = surface.height / (view.orthographicSize * 2f);
            originX = surface.width / 2f - cam.x * pixelsPerUnit;
            originY = surface.height / 2f + cam.y * pixelsPerUnit;
        }
        else
        {
            pixelsPerUnit = 1;
            originX = 0;
            originY = 0;
        }
    }

    public IGraphics graphics { get; private set; }
    public Camera? camera { get; private set; }

    /// <summary>Pixels per world unit of the main camera.</summary>
    public float pixelsPerUnit { get; private set; }

    /// <summary>A world point as a surface pixel (origin top left).</summary>
    public Vec2 ToPixels(Vec3 world) => new(originX + world.x * pixelsPerUnit, originY - world.y * pixelsPerUnit);

    /// <summary>A screen point (origin bottom left, as input reports it) as a surface pixel.</summary>
    public Vec2 ScreenToPixels(Vec2 screen) => new(screen.x, graphics.height - screen.y);

    /// <summary>A scratch buffer for vertex conversion, valid until the next call.</summary>
    public Span<Vec2> Scratch(int count)
    {
        if (scratch.Length < count)
            scratch = new Vec2[Math.Max(count, scratch.Length * 2)];
        return scratch.AsSpan(0, count);
    }

    /// <summary>Fills triangles given in local coordinates of <paramref name="transform"/>.</summary>
    public void FillLocalTriangles(Transform transform, ReadOnlySpan<Vec2> local, Color color)
    {
        var buffer = Scratch(local.Length);
        MappingFor(transform).Map(local, buffer);
        graphics.FillTriangles(buffer, color);
    }

    /// <summary>The map from the local plane of <paramref name="transform"/> to pixels in this frame.</summary>
    internal PixelMapping MappingFor(Transform transform) => PixelMapping.For(transform, pixelsPerUnit, originX, originY);
}
