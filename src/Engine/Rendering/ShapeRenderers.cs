namespace Hillfire.Engine;

/// <summary>A filled rectangle of <see cref="size"/> world units around its pivot (0.5, 0.5 is the centre).</summary>
public sealed class RectangleRenderer : Renderer
{
    public Vec2 size = Vec2.one;
    public Vec2 pivot = new(0.5f, 0.5f);

    protected internal override void Render(RenderContext context)
    {
        float x0 = -pivot.x * size.x, y0 = -pivot.y * size.y, x1 = x0 + size.x, y1 = y0 + size.y;
        ReadOnlySpan<Vec2> quad = [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y0), new(x1, y1), new(x0, y1)];
        context.FillLocalTriangles(transform, quad, color);
    }
}

/// <summary>A filled circle (an ellipse under non-uniform scale) of <see cref="radius"/> world units.</summary>
public sealed class CircleRenderer : Renderer
{
    public float radius = 0.5f;
    public int segments = 32;

    protected internal override void Render(RenderContext context)
    {
        var s = transform.lossyScale;
        if (MathF.Abs(MathF.Abs(s.x) - MathF.Abs(s.y)) < 1e-4f)
        {
            context.graphics.FillCircle(context.ToPixels(transform.position), radius * MathF.Abs(s.x) * context.pixelsPerUnit, color);
            return;
        }
        var n = Math.Max(3, segments);
        var tris = context.Scratch(n * 3);
        var center = context.ToPixels(transform.position);
        for (var i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            tris[i * 3] = center;
            tris[i * 3 + 1] = context.ToPixels(transform.TransformPoint(new Vec3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius)));
            tris[i * 3 + 2] = context.ToPixels(transform.TransformPoint(new Vec3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius)));
        }
        context.graphics.FillTriangles(tris, color);
    }
}

/// <summary>A filled simple polygon in local coordinates; concave outlines are triangulated once per change.</summary>
public sealed class PolygonRenderer : Renderer
{
    private Vec2[] points = [];
    [NonSerialized] private Vec2[]? triangles;

    public Vec2[] polygon
    {
        get => points;
        set
        {
            points = value ?? [];
            triangles = null;
        }
    }

    protected internal override void Render(RenderContext context)
    {
        triangles ??= Triangulator.EarClip(points);
        if (triangles.Length > 0)
            context.FillLocalTriangles(transform, triangles, color);
    }
}

/// <summary>A polyline of <see cref="width"/> world units through <see cref="points"/> (local, or world with <see cref="useWorldSpace"/>).</summary>
public sealed class LineRenderer : Renderer
{
    public Vec3[] points = [];
    public float width = 0.05f;
    public bool loop;
    public bool useWorldSpace;

    protected internal override void Render(RenderContext context)
    {
        var n = points.Length;
        if (n < 2)
            return;
        var thickness = MathF.Max(1f, width * context.pixelsPerUnit);
        var last = n - (loop ? 0 : 1);
        for (var i = 0; i < last; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            if (!useWorldSpace)
            {
                a = transform.TransformPoint(a);
                b = transform.TransformPoint(b);
            }
            context.graphics.DrawLine(context.ToPixels(a), context.ToPixels(b), thickness, color);
        }
    }
}

/// <summary>Draws a <see cref="Sprite"/> at its world size, around the sprite's pivot, tinted by <see cref="Renderer.color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;

    /// <summary>When set, the sprite is stretched to this many world units instead of its own size.</summary>
    public Vec2? drawSize;

    protected internal override void Render(RenderContext context)
    {
        if (sprite is null)
            return;
        var size = drawSize ?? sprite.worldSize;
        float x0 = -sprite.pivot.x * size.x, y0 = -sprite.pivot.y * size.y, x1 = x0 + size.x, y1 = y0 + size.y;
        var tl = context.ToPixels(transform.TransformPoint(new Vec3(flipX ? x1 : x0, flipY ? y0 : y1)));
        var tr = context.ToPixels(transform.TransformPoint(new Vec3(flipX ? x0 : x1, flipY ? y0 : y1)));
        var br = context.ToPixels(transform.TransformPoint(new Vec3(flipX ? x0 : x1, flipY ? y1 : y0)));
        var bl = context.ToPixels(transform.TransformPoint(new Vec3(flipX ? x1 : x0, flipY ? y1 : y0)));
        context.graphics.DrawSprite(sprite, new Rect(0, 0, sprite.width, sprite.height), tl, tr, br, bl, color);
    }
}
