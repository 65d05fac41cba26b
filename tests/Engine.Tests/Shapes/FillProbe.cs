namespace Hillfire.Engine.Tests.Shapes;

/// <summary>Checks a fill against its outline: random points inside are covered once, points outside never.</summary>
internal static class FillProbe
{
    /// <summary>
    /// Asserts, at <paramref name="probes"/> random points of the outline's box (or of <paramref name="box"/>), that
    /// the triangles cover each once where the winding number is not zero and nowhere else.
    /// </summary>
    public static void AssertCovers(string name, IReadOnlyList<Vec2> outline, IReadOnlyList<Vec2> triangles, int probes = 2000, int seed = 5, IReadOnlyList<Vec2>? box = null)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in box ?? outline)
        {
            minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
        }
        var rng = new System.Random(seed);
        for (var k = 0; k < probes; k++)
        {
            var q = new Vec2(minX + (float)rng.NextDouble() * (maxX - minX), minY + (float)rng.NextDouble() * (maxY - minY));
            var covered = 0;
            for (var i = 0; i < triangles.Count; i += 3)
                covered += InTriangle(q, triangles[i], triangles[i + 1], triangles[i + 2]) ? 1 : 0;
            // A folded outline is filled as the union of what it encloses (non-zero rule).
            var expected = Winding(q, outline) != 0 ? 1 : 0;
            if (expected == covered || OnAnEdge(q, triangles))
                continue;
            Assert.Fail($"{name}: {q} is covered {covered} times, expected {expected}");
        }
    }

    public static float Cross(Vec2 a, Vec2 b, Vec2 c) => (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);

    private static bool InTriangle(Vec2 q, Vec2 a, Vec2 b, Vec2 c)
    {
        float d1 = Cross(a, b, q), d2 = Cross(b, c, q), d3 = Cross(c, a, q);
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }

    // Probes within a hair of a triangle's edge are skipped: rounding decides which side they fall on.
    private static bool OnAnEdge(Vec2 q, IReadOnlyList<Vec2> triangles)
    {
        for (var i = 0; i < triangles.Count; i += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                Vec2 a = triangles[i + e], b = triangles[i + (e + 1) % 3];
                var len = Vec2.Distance(a, b);
                if (len > 0 && MathF.Abs(Cross(a, b, q)) / len < 1e-3f && Vec2.Dot(q - a, b - a) >= 0 && Vec2.Dot(q - b, a - b) >= 0)
                    return true;
            }
        }
        return false;
    }

    private static int Winding(Vec2 q, IReadOnlyList<Vec2> polygon)
    {
        var winding = 0;
        for (var i = 0; i < polygon.Count; i++)
        {
            Vec2 a = polygon[i], b = polygon[(i + 1) % polygon.Count];
            if (a.y <= q.y)
            {
                if (b.y > q.y && Cross(a, b, q) > 0)
                    winding++;
            }
            else if (b.y <= q.y && Cross(a, b, q) < 0)
                winding--;
        }
        return winding;
    }
}
