/*
 * Builds a ground object for the terrain tests and reads or writes its outline through the spline.
 * Manager only wires the components, so there is no generated outline until GenerateGround runs or
 * the host steps; SetOutline puts a chosen one in its place. Outline returns a new list, so one
 * taken before a cut can be compared with one taken after.
 */
using Project.Game;

namespace Hillfire.Game.Tests.terrain;

/// <summary>A ground shape with its manager, and outlines to carve.</summary>
internal static class GroundFixture
{
    public static GroudManager Manager(float width = 50, float height = 10)
    {
        var go = new GameObject("Ground");
        var shape = go.AddComponent<SplineShape>();
        var manager = go.AddComponent<GroudManager>();
        manager.groundSprite = shape;
        manager.groundSize = new Vec2(width, height);
        return manager;
    }

    /// <summary>A flat surface at y 10 with a short plateau (12 to 13) and walls, 16 points.</summary>
    public static readonly Vec3[] Flat =
    [
        new(0, 10), new(1, 20), new(5, 10), new(10, 10), new(12, 10), new(13, 10), new(15, 10), new(20, 10),
        new(25, 10), new(30, 10), new(35, 10), new(40, 10), new(49, 20), new(50, 10), new(50, 0), new(0, 0),
    ];

    public static void SetOutline(GroudManager manager, IEnumerable<Vec3> points)
    {
        var spline = manager.groundSprite!.spline;
        spline.Clear();
        foreach (var p in points)
            manager.AddPoint(spline, p);
    }

    public static List<Vec3> Outline(GroudManager manager)
    {
        var spline = manager.groundSprite!.spline;
        return [.. Enumerable.Range(0, spline.GetPointCount()).Select(spline.GetPosition)];
    }

    /// <summary>Whether two segments of the closed outline that share no end cross each other.</summary>
    public static bool IsSimple(IReadOnlyList<Vec3> p)
    {
        // The result is true when no such pair crosses and false at the first that does. Starting
        // j at i + 2 skips the next edge, which shares an end with edge i.
        var n = p.Count;
        for (var i = 0; i < n; i++)
        {
            for (var j = i + 2; j < n; j++)
            {
                // The first and the last edge meet at point 0.
                if (i == 0 && j == n - 1)
                    continue;
                if (Cross(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n]))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The ends of each segment must lie strictly on opposite sides of the other, so touching or
    /// collinear segments do not count as crossing.
    /// </summary>
    private static bool Cross(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        static float Side(Vec3 o, Vec3 a, Vec3 b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
        float d1 = Side(c, d, a), d2 = Side(c, d, b), d3 = Side(a, b, c), d4 = Side(a, b, d);
        const float eps = 1e-6f;
        return ((d1 > eps && d2 < -eps) || (d1 < -eps && d2 > eps)) && ((d3 > eps && d4 < -eps) || (d3 < -eps && d4 > eps));
    }
}
