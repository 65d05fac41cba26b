using Clipper2Lib;

namespace Hillfire.Engine;

/// <summary>
/// Fills a closed outline with triangles. A simple outline that is monotone along x (a ground's surface over
/// its base) is cut in linear time; any other goes through Clipper2, and one that crosses itself (a top edge
/// that turns back) is first merged into simple polygons by a union; if even that fails, ear clipping is the
/// last resort.
/// </summary>
internal static class ShapeTriangulation
{
    private const int Decimals = 4;

    [ThreadStatic] private static MonotoneTriangulator.Scratch? scratch;

    /// <summary>How the last outline was filled, for tests and diagnostics.</summary>
    public enum Route { Monotone, Direct, AfterUnion, EarClip, Empty }

    public static Route Triangulate(List<Vec2> outline, List<Vec2> triangles)
    {
        triangles.Clear();
        if (outline.Count < 3)
            return Route.Empty;
        if (MonotoneTriangulator.TryTriangulate(outline, triangles, scratch ??= new()))
            return Route.Monotone;
        var path = new PathD(outline.Count);
        foreach (var p in outline)
            path.Add(new PointD(p.x, p.y));
        var paths = new PathsD(1) { path };
        var result = Clipper.Triangulate(paths, Decimals, out var tris, false);
        var route = Route.Direct;
        if (result != TriangulateResult.success)
        {
            var merged = Clipper.Union(paths, new PathsD(), FillRule.NonZero, Decimals);
            result = Clipper.Triangulate(merged, Decimals, out tris, false);
            route = Route.AfterUnion;
        }
        if (result == TriangulateResult.success)
        {
            foreach (var t in tris)
            {
                if (t.Count != 3)
                    continue;
                triangles.Add(new Vec2((float)t[0].x, (float)t[0].y));
                triangles.Add(new Vec2((float)t[1].x, (float)t[1].y));
                triangles.Add(new Vec2((float)t[2].x, (float)t[2].y));
            }
            return triangles.Count > 0 ? route : Route.Empty;
        }
        triangles.AddRange(Triangulator.EarClip(outline.ToArray()));
        return triangles.Count > 0 ? Route.EarClip : Route.Empty;
    }
}
