namespace Hillfire.Engine;

/// <summary>What a renderer draws with: the surface and the camera's mapping of world points to pixels.</summary>
public sealed class RenderContext
{
    private Vec2[] scratch = new Vec2[256];

    internal RenderContext(IGraphics graphics, Camera? camera)
    {
        this.graphics = graphics;
        this.camera = camera;
        if (camera is not null)
        {
            var cam = camera.transform.position;
            pixelsPerUnit = graphics.height / (camera.orthographicSize * 2f);
            originX = graphics.width / 2f - cam.x * pixelsPerUnit;
            originY = graphics.height / 2f + cam.y * pixelsPerUnit;
        }
        else
        {
            pixelsPerUnit = 1;
        }
    }

    public IGraphics graphics { get; }
    public Camera? camera { get; }

    /// <summary>Pixels per world unit of the main camera.</summary>
    public float pixelsPerUnit { get; }

    private readonly float originX;
    private readonly float originY;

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
        for (var i = 0; i < local.Length; i++)
            buffer[i] = ToPixels(transform.TransformPoint(local[i]));
        graphics.FillTriangles(buffer, color);
    }
}
