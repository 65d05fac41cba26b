using Hillfire.TestSupport;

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
                covered += PolygonProbe.InTriangle(q, triangles[i], triangles[i + 1], triangles[i + 2]) ? 1 : 0;
            // A folded outline is filled as the union of what it encloses (non-zero rule). Probes within a hair
            // of a triangle's edge are skipped: rounding decides which side they fall on.
            var expected = PolygonProbe.Winding(q, outline) != 0 ? 1 : 0;
            if (expected == covered || PolygonProbe.NearATriangleEdge(q, triangles))
                continue;
            Assert.Fail($"{name}: {q} is covered {covered} times, expected {expected}");
        }
    }

    public static float Cross(Vec2 a, Vec2 b, Vec2 c) => PolygonProbe.Cross(a, b, c);
}
