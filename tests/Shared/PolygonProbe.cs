using Hillfire.Engine;

namespace Hillfire.TestSupport;

/// <summary>Point-in-shape tests that the fill checks of several test projects share.</summary>
internal static class PolygonProbe
{
    public static float Cross(Vec2 a, Vec2 b, Vec2 c) => (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);

    /// <summary>Whether <paramref name="q"/> lies strictly inside triangle a, b, c, whichever its winding.</summary>
    public static bool InTriangle(Vec2 q, Vec2 a, Vec2 b, Vec2 c)
    {
        float d1 = Cross(a, b, q), d2 = Cross(b, c, q), d3 = Cross(c, a, q);
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }

    /// <summary>How many of the triangles (three vertices each) hold <paramref name="q"/>.</summary>
    public static int Covers(Vec2 q, ReadOnlySpan<Vec2> triangles)
    {
        var covered = 0;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            covered += InTriangle(q, triangles[i], triangles[i + 1], triangles[i + 2]) ? 1 : 0;
        return covered;
    }

    /// <summary>Whether <paramref name="q"/> lies within a hair of segment a–b, where rounding decides its side.</summary>
    public static bool OnSegment(Vec2 q, Vec2 a, Vec2 b)
    {
        var len = Vec2.Distance(a, b);
        return len > 0 && MathF.Abs(Cross(a, b, q)) / len < 1e-3f && Vec2.Dot(q - a, b - a) >= 0 && Vec2.Dot(q - b, a - b) >= 0;
    }

    /// <summary>Whether <paramref name="q"/> lies within a hair of an edge of one of the triangles.</summary>
    public static bool NearATriangleEdge(Vec2 q, IReadOnlyList<Vec2> triangles)
    {
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            if (OnSegment(q, triangles[i], triangles[i + 1]) || OnSegment(q, triangles[i + 1], triangles[i + 2]) || OnSegment(q, triangles[i + 2], triangles[i]))
                return true;
        }
        return false;
    }

    /// <summary>Whether the closed polygon holds <paramref name="q"/> (its winding number about it is not zero).</summary>
    public static bool Encloses(IReadOnlyList<Vec2> polygon, Vec2 q) => Winding(q, polygon) != 0;

    /// <summary>The winding number of the closed polygon about <paramref name="q"/>.</summary>
    public static int Winding(Vec2 q, IReadOnlyList<Vec2> polygon)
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
            {
                winding--;
            }
        }
        return winding;
    }
}
