namespace Hillfire.Engine;

/// <summary>
/// Ear clipping for small simple polygons: the fill of a <see cref="PolygonRenderer"/> (a shell's picture), and
/// the last resort of the ground's fill and of a polygon collider whose outline crosses itself. The ground's
/// fill goes the monotone, slab or Clipper2 way (<see cref="ShapeTriangulation"/>); polygon colliders are split
/// into convex pieces by Aether's own decomposition.
/// </summary>
public static class Triangulator
{
    public static Vec2[] EarClip(ReadOnlySpan<Vec2> polygon)
    {
        var n = polygon.Length;
        if (n < 3)
            return [];
        var idx = new List<int>(n);
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            area += a.x * b.y - b.x * a.y;
        }
        for (var i = 0; i < n; i++)
            idx.Add(area >= 0 ? i : n - 1 - i);

        var result = new List<Vec2>((n - 2) * 3);
        var guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                int ip = idx[(i + idx.Count - 1) % idx.Count], ic = idx[i], inx = idx[(i + 1) % idx.Count];
                Vec2 a = polygon[ip], b = polygon[ic], c = polygon[inx];
                if (Cross(a, b, c) <= 0)
                    continue;
                var inside = false;
                foreach (var j in idx)
                {
                    if (j != ip && j != ic && j != inx && InTriangle(polygon[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                    continue;
                result.Add(a);
                result.Add(b);
                result.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
                break;
        }
        if (idx.Count == 3)
        {
            result.Add(polygon[idx[0]]);
            result.Add(polygon[idx[1]]);
            result.Add(polygon[idx[2]]);
        }
        return [.. result];
    }

    private static float Cross(Vec2 a, Vec2 b, Vec2 c) => (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);

    private static bool InTriangle(Vec2 p, Vec2 a, Vec2 b, Vec2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;
}
