using Clipper2Lib;

namespace Hillfire.Engine;

/// <summary>
/// Fills a closed outline with triangles. A simple outline that is monotone along x (a ground's surface over
/// its base) is cut in linear time; one that is monotone but for a few folds (the overhangs of craters) is cut
/// into slabs, and only the folded slabs go the general way; any other goes through Clipper2 whole, and one
/// that crosses itself (a top edge that turns back) is first merged into simple polygons by a union; if even
/// that fails, ear clipping is the last resort.
/// </summary>
internal static class ShapeTriangulation
{
    private const int Decimals = 4;

    [ThreadStatic] private static MonotoneTriangulator.Scratch? scratch;
    [ThreadStatic] private static SlabTriangulator.Scratch? slabScratch;

    // A slab is cut out of a fold, where the outline may also touch or cross itself in ways the direct
    // triangulation does not always notice: slabs are merged by a union first.
    private static readonly Func<List<Vec2>, List<Vec2>, bool> generalPiece = static (piece, triangles) => General(piece, triangles, unionFirst: true) is not null;

    /// <summary>
    /// How the last outline was filled, for tests and diagnostics. <see cref="Pieces"/> and <see cref="Span"/> are
    /// those of <see cref="PiecewiseFill"/>: a long outline cut into pieces, and only the pieces of a change filled again.
    /// </summary>
    public enum Route { Monotone, Direct, AfterUnion, EarClip, Empty, Slabs, Pieces, Span }

    public static Route Triangulate(List<Vec2> outline, List<Vec2> triangles)
    {
        triangles.Clear();
        if (outline.Count < 3)
            return Route.Empty;
        if (MonotoneTriangulator.TryTriangulate(outline, triangles, scratch ??= new()))
            return Route.Monotone;
        if (SlabTriangulator.TryTriangulate(outline, triangles, slabScratch ??= new(), generalPiece))
            return Route.Slabs;
        if (General(outline, triangles, unionFirst: false) is { } route)
            return route;
        triangles.AddRange(Triangulator.EarClip(outline.ToArray()));
        return triangles.Count > 0 ? Route.EarClip : Route.Empty;
    }

    /// <summary>Appends the triangles Clipper2 makes of the outline, after a union when it crosses itself; null, with nothing appended, when it cannot.</summary>
    private static Route? General(List<Vec2> outline, List<Vec2> triangles, bool unionFirst)
    {
        var path = new PathD(outline.Count);
        foreach (var p in outline)
            path.Add(new PointD(p.x, p.y));
        var paths = new PathsD(1) { path };
        var result = TriangulateResult.fail;
        PathsD? tris = null;
        if (!unionFirst)
            result = Clipper.Triangulate(paths, Decimals, out tris, false);
        var route = Route.Direct;
        if (result != TriangulateResult.success)
        {
            var merged = Clipper.Union(paths, new PathsD(), FillRule.NonZero, Decimals);
            result = Clipper.Triangulate(merged, Decimals, out tris, false);
            route = Route.AfterUnion;
        }
        if (result != TriangulateResult.success)
            return null;
        var start = triangles.Count;
        foreach (var t in tris!)
        {
            if (t.Count != 3)
                continue;
            triangles.Add(new Vec2((float)t[0].x, (float)t[0].y));
            triangles.Add(new Vec2((float)t[1].x, (float)t[1].y));
            triangles.Add(new Vec2((float)t[2].x, (float)t[2].y));
        }
        return triangles.Count > start ? route : null;
    }
}
