using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hillfire.Engine;

/// <summary>
/// A filled simple polygon in local coordinates, either winding. Convex outlines of up to eight corners are one
/// shape; others are split into convex pieces by Aether's own decomposition (Bayazit), so a concave tank body
/// is two or three shapes rather than a triangle per corner.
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
        whole.ForceCounterClockWise();
        foreach (var piece in ConvexPieces(whole))
        {
            if (MathF.Abs(piece.GetArea()) < 1e-6f)
                continue;
            piece.ForceCounterClockWise();
            yield return new PolygonShape(piece, density);
        }
    }

    /// <summary>Convex pieces of a counter-clockwise outline of at most eight corners each; an outline the decomposition refuses (one that crosses itself) is split into triangles.</summary>
    internal static List<Vertices> ConvexPieces(Vertices outline)
    {
        if (outline.IsSimple())
        {
            var pieces = Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit);
            if (pieces.Count > 0)
                return pieces;
        }
        var corners = new Vec2[outline.Count];
        for (var i = 0; i < corners.Length; i++)
            corners[i] = new Vec2(outline[i].X, outline[i].Y);
        var tris = Triangulator.EarClip(corners);
        var result = new List<Vertices>(tris.Length / 3);
        for (var i = 0; i + 2 < tris.Length; i += 3)
            result.Add(new Vertices(3) { new AVec2(tris[i].x, tris[i].y), new AVec2(tris[i + 1].x, tris[i + 1].y), new AVec2(tris[i + 2].x, tris[i + 2].y) });
        return result;
    }
}
