using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hillfire.Engine;

/// <summary>
/// A filled simple polygon in local coordinates, either winding. Convex outlines of up to eight corners are one
/// shape; others are split into triangles.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vec2[] pointsValue = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vec2[] points
    {
        get => pointsValue;
        set { pointsValue = value ?? []; MarkDirty(); }
    }

    private protected override IEnumerable<Shape> BuildShapes(ShapeMapper map, float density)
    {
        var pts = pointsValue;
        if (pts.Length < 3)
            yield break;
        var whole = new Vertices(pts.Length);
        foreach (var p in pts)
            whole.Add(map.Map(p));
        if (pts.Length <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && whole.IsConvex())
        {
            whole.ForceCounterClockWise();
            yield return new PolygonShape(whole, density);
            yield break;
        }
        var tris = Triangulator.EarClip(pts);
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            AVec2 a = map.Map(tris[i]), b = map.Map(tris[i + 1]), c = map.Map(tris[i + 2]);
            var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f)
                continue;
            var v = new Vertices(3) { a, b, c };
            v.ForceCounterClockWise();
            yield return new PolygonShape(v, density);
        }
    }
}
