namespace Hillfire.Engine.Tests.Shapes;

/// <summary>
/// A crater in a long ground rebuilds only the outline segments and the stretch of fill around it: the
/// outline, the surface strip and the wall line must come out as a full build would make them, and the fill
/// must still cover the outline exactly.
/// </summary>
public sealed class LocalRefreshTests
{
    private static float Surface(float x) => 6 + 1.2f * MathF.Sin(0.5f * x) + 0.4f * MathF.Sin(1.7f * x);

    /// <summary>Walls at 1 and 99 over a wavy surface from 2 to 98, a flat bottom; every point continuous.</summary>
    private static List<Vec3> Field()
    {
        var points = new List<Vec3> { new(0, 6), new(1, 12) };
        for (var x = 2f; x <= 98; x += 0.8f)
            points.Add(new Vec3(x, Surface(x)));
        points.AddRange([new(99, 12), new(100, 6), new(100, 0), new(0, 0)]);
        return points;
    }

    private static void Set(Spline spline, IReadOnlyList<Vec3> points)
    {
        spline.Clear();
        foreach (var p in points)
        {
            var i = spline.GetPointCount();
            spline.InsertPointAt(i, p);
            spline.SetTangentMode(i, ShapeTangentMode.Continuous);
        }
    }

    // Replaces the surface points within reach of cx by an arc of radius r: a bowl, or (folded) a pocket whose
    // sides bulge out under its rims, so that the outline turns back in x on both sides.
    private static void Crater(Spline spline, float cx, float r, bool folded)
    {
        int first = -1, count = 0;
        for (var i = 2; i < spline.GetPointCount() - 4; i++)
        {
            if (MathF.Abs(spline.GetPosition(i).x - cx) < r * 1.05f)
            {
                if (first < 0)
                    first = i;
                count++;
            }
        }
        var arc = new List<Vec3>();
        var cy = Surface(cx) - (folded ? 0.5f * r : 0);
        for (var a = folded ? 150f : 200f; a <= (folded ? 390f : 340f); a += 20)
            arc.Add(new Vec3(cx + r * MathF.Cos(a * MathF.PI / 180), cy + r * MathF.Sin(a * MathF.PI / 180)));
        spline.ReplaceRange(first, count, arc.ToArray(), ShapeTangentMode.Continuous);
    }

    public static TheoryData<string, (float x, float r, bool folded)[], string> Edits => new()
    {
        { "a crater at the start", [(3, 2, false)], "Span" },
        { "a crater at the end", [(97, 2, false)], "Span" },
        { "a crater in the middle", [(50, 2.5f, false)], "Span" },
        { "two overlapping craters", [(50, 2.5f, false), (51.5f, 2, false)], "Span" },
        { "a crater that makes the outline fold", [(40, 2, true)], "Span" },
        { "a crater across a fold", [(40, 2, true), (38.5f, 2, false)], "Span" },
        { "sixteen craters anywhere, a third of them folded", RandomCraters(16, seed: 7), "Span" },
    };

    private static (float x, float r, bool folded)[] RandomCraters(int count, int seed)
    {
        var rng = new System.Random(seed);
        return [.. Enumerable.Range(0, count).Select(_ => (5 + 90 * (float)rng.NextDouble(), 0.8f + 1.7f * (float)rng.NextDouble(), rng.Next(3) == 0))];
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_local_edit_refills_only_its_span_and_matches_a_full_rebuild(string name, (float x, float r, bool folded)[] craters, string route)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var shape = new GameObject("Ground").AddComponent<SplineShape>();
        shape.wallWidth = 0.1f;
        Set(shape.spline, Field());
        shape.RefreshShape();
        Assert.Equal(ShapeTriangulation.Route.Pieces, shape.lastFillRoute);

        foreach (var (x, r, folded) in craters)
        {
            Crater(shape.spline, x, r, folded);
            shape.RefreshShape();
            Assert.Equal(route, shape.lastFillRoute.ToString());

            // The same spline built from scratch gives the same outline and surface strip, point for point.
            var fresh = new GameObject("Fresh").AddComponent<SplineShape>();
            fresh.hasCollider = false;
            fresh.wallWidth = shape.wallWidth;
            Set(fresh.spline, Enumerable.Range(0, shape.spline.GetPointCount()).Select(shape.spline.GetPosition).ToList());
            fresh.RefreshShape();
            Assert.Equal(fresh.outlinePoints, shape.outlinePoints);
            Assert.Equal(fresh.edgeTriangles.ToArray(), shape.edgeTriangles.ToArray());
            Assert.Equal(fresh.wallTriangles.ToArray(), shape.wallTriangles.ToArray());

            FillProbe.AssertCovers($"{name}, after the crater at {x}", shape.outlinePoints, shape.fillTriangles.ToArray());
            AssertCoversNear(name, shape, x, r);
        }
    }

    // The random probes of the whole field seldom land in a small crater: probe its own box densely.
    private static void AssertCoversNear(string name, SplineShape shape, float x, float r)
    {
        var local = new List<Vec2> { new(x - 2 * r, 0), new(x + 2 * r, 0), new(x + 2 * r, 12), new(x - 2 * r, 12) };
        FillProbe.AssertCovers($"{name}, near {x}", shape.outlinePoints, shape.fillTriangles.ToArray(), probes: 1500, seed: 9, box: local);
    }

    [Fact]
    public void A_shape_given_another_spline_builds_from_it_whole()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var a = new GameObject("A").AddComponent<SplineShape>();
        var b = new GameObject("B").AddComponent<SplineShape>();
        Set(a.spline, Field());
        Set(b.spline, [.. Field().Select(p => p + new Vec3(0, 1))]);
        a.RefreshShape();
        b.RefreshShape();

        // Both splines went through the same number of edits: only the instance tells them apart.
        b.spline = a.spline;
        b.RefreshShape();

        Assert.Equal(a.outlinePoints, b.outlinePoints);
    }

    [Fact]
    public void An_edit_of_every_surface_point_fills_the_whole_outline_again()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var shape = new GameObject("Ground").AddComponent<SplineShape>();
        Set(shape.spline, Field());
        shape.RefreshShape();
        for (var i = 2; i < shape.spline.GetPointCount() - 4; i++)
            shape.spline.SetPosition(i, shape.spline.GetPosition(i) + new Vec3(0, 0.5f));
        shape.RefreshShape();

        Assert.Equal(ShapeTriangulation.Route.Pieces, shape.lastFillRoute);
        FillProbe.AssertCovers("every point raised", shape.outlinePoints, shape.fillTriangles.ToArray());
    }

    [Fact]
    public void An_outline_that_no_vertical_line_meets_only_twice_is_filled_whole()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // A shelf under an overhang the whole width long: every line across the middle meets the outline six times.
        var points = new List<Vec3>();
        for (var x = 0f; x < 100; x += 1)
            points.Add(new Vec3(x, 0));
        points.AddRange([new(100, 0), new(100, 2)]);
        for (var x = 99f; x > 2; x -= 1)
            points.Add(new Vec3(x, 2));
        points.AddRange([new(2, 2), new(2, 4)]);
        for (var x = 3f; x < 100; x += 1)
            points.Add(new Vec3(x, 4 + 0.1f * MathF.Sin(x)));
        points.AddRange([new(100, 4), new(100, 6), new(0, 6)]);
        var shape = new GameObject("Shelf").AddComponent<SplineShape>();
        var spline = shape.spline;
        spline.Clear();
        foreach (var p in points)
            spline.InsertPointAt(spline.GetPointCount(), p);
        shape.RefreshShape();
        Assert.True(shape.lastFillRoute is not (ShapeTriangulation.Route.Pieces or ShapeTriangulation.Route.Span), shape.lastFillRoute.ToString());

        // A notch in the shelf's top: still the whole way, and still exact.
        var at = points.FindIndex(p => p.y > 3.5f && p.x == 50);
        spline.SetPosition(at, new Vec3(50, 3));
        shape.RefreshShape();
        Assert.True(shape.lastFillRoute is not (ShapeTriangulation.Route.Pieces or ShapeTriangulation.Route.Span), shape.lastFillRoute.ToString());
        FillProbe.AssertCovers("shelf", shape.outlinePoints, shape.fillTriangles.ToArray());
    }

    // A long linear ground of 254 vertices, whose two cut lines fall on x = 100/3 and 200/3.
    private static List<Vec2> LongGround(bool clockwise, bool vertexOnEveryLine)
    {
        var points = new List<Vec2> { new(0, 0), new(0, 5) };
        for (var i = 1; i <= 250; i++)
        {
            var x = i * 100f / 251;
            if (vertexOnEveryLine && i is 84 or 167)
                x = (i / 83) * (100f / 3);
            points.Add(new Vec2(x, 5 + MathF.Sin(x)));
        }
        points.AddRange([new(100, 5), new(100, 0)]);
        if (!clockwise)
            points.Reverse();
        return points;
    }

    public static TheoryData<string, List<Vec2>, int> LongOutlines => new()
    {
        { "clockwise", LongGround(clockwise: true, vertexOnEveryLine: false), 3 },
        { "counter-clockwise", LongGround(clockwise: false, vertexOnEveryLine: false), 3 },
        { "a vertex on every cut line", LongGround(clockwise: true, vertexOnEveryLine: true), 0 },
    };

    [Theory]
    [MemberData(nameof(LongOutlines))]
    public void A_long_outline_is_cut_where_lines_meet_it_cleanly_and_covered_exactly(string name, List<Vec2> outline, int pieces)
    {
        var fill = new PiecewiseFill();
        fill.Build(outline);
        Assert.Equal(pieces, fill.pieceCount);
        FillProbe.AssertCovers(name, outline, fill.fill);
    }
}
