namespace Hillfire.Engine.Tests.Shapes;

/// <summary>
/// The fill of an outline covers every point inside it exactly once and nothing outside, whichever route
/// made it; ground-like outlines take the linear route, the others fall back to the general one.
/// </summary>
public sealed class TriangulationTests
{
    private static Vec2[] Outline(params float[] xy)
    {
        var points = new Vec2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vec2(xy[2 * i], xy[2 * i + 1]);
        return points;
    }

    // A generated-looking ground: walls, a wavy surface with a deep narrow dip, a flat base; with craters, bowls
    // wider at the bottom than at the top (the surface turns back in x on both sides) at the given places.
    private static Vec2[] Ground(bool clockwise, params float[] craters)
    {
        var points = new List<Vec2> { new(0, 0), new(0, 4) };
        for (var i = 1; i < 60; i++)
        {
            var x = i * 0.5f;
            var y = 4 + 1.5f * MathF.Sin(x * 0.8f) + (i is 30 or 31 ? -2f : 0);
            points.Add(new Vec2(x, y));
            if (craters.Contains(x))
                points.AddRange([new(x - 0.3f, 1.6f), new(x - 0.1f, 1), new(x + 0.35f, 1), new(x + 0.45f, 1.5f), new(x + 0.2f, y - 0.3f)]);
        }
        points.Add(new Vec2(30, 4));
        points.Add(new Vec2(30, 0));
        if (!clockwise)
            points.Reverse();
        return [.. points];
    }

    public static TheoryData<string, Vec2[], string> Cases => new()
    {
        { "ground, clockwise", Ground(true), "Monotone" },
        { "ground, counter-clockwise", Ground(false), "Monotone" },
        { "zig-zag of reflex dents", Outline(0, 0, 0, 3, 1, 1, 2, 3, 3, 1, 4, 3, 5, 1, 6, 3, 6, 0), "Monotone" },
        { "plateaus and collinear points", Outline(0, 0, 0, 2, 1, 2, 2, 2, 3, 2, 3.5f, 1, 4, 1, 5, 1, 5, 0, 2.5f, 0), "Monotone" },
        { "a vertical step inside the surface", Outline(0, 0, 0, 2, 1, 2, 2, 2, 3, 2, 3, 1, 4, 1, 5, 1, 5, 0, 2.5f, 0), "Direct" },
        { "ground with two undercut craters, clockwise", Ground(true, 8, 21), "Slabs" },
        { "ground with two undercut craters, counter-clockwise", Ground(false, 8, 21), "Slabs" },
        { "ground with a crater at each end", Ground(false, 0.5f, 29), "Slabs" },
        { "an overhang (simple, not monotone)", Outline(0, 0, 0, 5, 4, 5, 4, 4, 1, 4, 1, 3, 5, 3, 5, 0), "Slabs" },
        { "a top edge that folds back across itself", Outline(0, 5, 1, 10, 5, 5, 12.5f, 5, 11, 10, 12, 5, 12, 0, 0, 0), "Slabs" },
        { "a dip that touches the base", Outline(0, 0, 0, 3, 2, 0, 4, 3, 4, 0), "Direct" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_point_inside_is_covered_once_and_nothing_outside(string name, Vec2[] outline, string route)
    {
        var triangles = new List<Vec2>();
        Assert.Equal(route, ShapeTriangulation.Triangulate([.. outline], triangles).ToString());
        if (route == "Monotone")
        {
            Assert.Equal(3 * (outline.Length - 2), triangles.Count);
            for (var i = 0; i < triangles.Count; i += 3)
                Assert.True(FillProbe.Cross(triangles[i], triangles[i + 1], triangles[i + 2]) >= 0, $"{name}: triangle {i / 3} is clockwise");
        }

        FillProbe.AssertCovers(name, outline, triangles);
    }
}
