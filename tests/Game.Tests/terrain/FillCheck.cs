using Hillfire.TestSupport;

namespace Hillfire.Game.Tests.terrain;

/// <summary>Compares a drawn fill (triangles) with a closed loop: points covered, areas, and where the surface is.</summary>
internal static class FillCheck
{
    /// <summary>
    /// Asserts at random points between <paramref name="minX"/> and <paramref name="maxX"/>, from below the loop
    /// to above it, that the triangles cover each point once where the loop's winding number is not zero and
    /// nowhere else. Points within a hair of an edge are left out: rounding decides their side.
    /// </summary>
    public static void AssertCovers(string name, IReadOnlyList<Vec2> loop, IReadOnlyList<Vec2> triangles, float minX, float maxX, int seed, int probes = 800)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in loop)
        {
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }
        var rng = new System.Random(seed);
        for (var k = 0; k < probes; k++)
        {
            var q = new Vec2(minX + (float)rng.NextDouble() * (maxX - minX), minY - 1 + (float)rng.NextDouble() * (maxY - minY + 2));
            var covered = 0;
            for (var i = 0; i < triangles.Count; i += 3)
                covered += PolygonProbe.InTriangle(q, triangles[i], triangles[i + 1], triangles[i + 2]) ? 1 : 0;
            var expected = PolygonProbe.Winding(q, loop) != 0 ? 1 : 0;
            if (covered != expected && !PolygonProbe.NearATriangleEdge(q, triangles) && !NearALoopEdge(q, loop))
                Assert.Fail($"{name}: {q} is drawn {covered} times, the collider has it {(expected == 1 ? "inside" : "outside")}");
        }
    }

    /// <summary>Whether <paramref name="q"/> lies inside the closed loop (its winding number is not zero).</summary>
    public static bool Inside(Vec2 q, IReadOnlyList<Vec2> loop) => PolygonProbe.Winding(q, loop) != 0;

    /// <summary>How many of the triangles hold <paramref name="q"/>.</summary>
    public static int Covers(Vec2 q, ReadOnlySpan<Vec2> triangles) => PolygonProbe.Covers(q, triangles);

    public static float TriangleArea(IReadOnlyList<Vec2> triangles)
    {
        var sum = 0.0;
        for (var i = 0; i < triangles.Count; i += 3)
            sum += Math.Abs(PolygonProbe.Cross(triangles[i], triangles[i + 1], triangles[i + 2])) / 2;
        return (float)sum;
    }

    public static float LoopArea(IReadOnlyList<Vec2> loop)
    {
        var sum = 0.0;
        for (var i = 0; i < loop.Count; i++)
        {
            Vec2 a = loop[i], b = loop[(i + 1) % loop.Count];
            sum += (double)a.x * b.y - (double)b.x * a.y;
        }
        return (float)Math.Abs(sum / 2);
    }

    /// <summary>The highest point of the loop above <paramref name="x"/>.</summary>
    public static float SurfaceAt(IReadOnlyList<Vec2> loop, float x)
    {
        var best = float.MinValue;
        for (var i = 0; i < loop.Count; i++)
        {
            Vec2 a = loop[i], b = loop[(i + 1) % loop.Count];
            if ((a.x <= x) != (b.x <= x))
                best = MathF.Max(best, a.y + (b.y - a.y) * (x - a.x) / (b.x - a.x));
        }
        return best;
    }

    /// <summary>Whether no two edges of the loop that share no end cross or touch.</summary>
    public static bool IsSimple(IReadOnlyList<Vec2> loop)
    {
        var n = loop.Count;
        for (var i = 0; i < n; i++)
        {
            Vec2 a = loop[i], b = loop[(i + 1) % n];
            float minX = MathF.Min(a.x, b.x), maxX = MathF.Max(a.x, b.x);
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1)
                    continue;
                Vec2 c = loop[j], d = loop[(j + 1) % n];
                if (MathF.Max(c.x, d.x) < minX || MathF.Min(c.x, d.x) > maxX)
                    continue;
                float d1 = PolygonProbe.Cross(c, d, a), d2 = PolygonProbe.Cross(c, d, b), d3 = PolygonProbe.Cross(a, b, c), d4 = PolygonProbe.Cross(a, b, d);
                if (d1 * d2 <= 0 && d3 * d4 <= 0)
                    return false;
            }
        }
        return true;
    }

    private static bool NearALoopEdge(Vec2 q, IReadOnlyList<Vec2> loop)
    {
        for (var i = 0; i < loop.Count; i++)
        {
            if (PolygonProbe.OnSegment(q, loop[i], loop[(i + 1) % loop.Count]))
                return true;
        }
        return false;
    }

}
