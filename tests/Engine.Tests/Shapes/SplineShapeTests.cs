namespace Hillfire.Engine.Tests.Shapes;

public sealed class SplineShapeTests
{
    private static HeadlessHost Host() => new(frameTime: 0.02f);

    /// <summary>A ground like the generated ones: border walls, plateaus, a flat bottom; every point continuous.</summary>
    private static readonly Vec2[] hills =
    [
        new(0, 5), new(1, 10), new(4, 5.5f), new(7, 5.5f), new(9, 4.2f), new(12, 4.2f), new(14, 6f), new(16, 6f),
        new(19, 10), new(20, 5), new(20, 0), new(0, 0),
    ];

    /// <summary>
    /// Pass go when the scene already has a "Ground" or the shape must sit on a template; null
    /// makes a new object. The refresh comes last because it works from the points the spline holds
    /// at that moment.
    /// </summary>
    private static SplineShape Shape(Vec2[] points, ShapeTangentMode mode = ShapeTangentMode.Continuous, GameObject? go = null)
    {
        go ??= new GameObject("Ground");
        var shape = go.AddComponent<SplineShape>();
        Fill(shape.spline, points, mode);
        shape.RefreshShape();
        return shape;
    }

    private static void Fill(Spline s, Vec2[] points, ShapeTangentMode mode)
    {
        s.Clear();
        foreach (var p in points)
        {
            var i = s.GetPointCount();
            // The index is the count before the insertion, so points are appended in order. The
            // mode has to follow, since an index at or past the count is refused.
            s.InsertPointAt(i, p);
            s.SetTangentMode(i, mode);
        }
    }

    private static float Area(ReadOnlySpan<Vec2> tris, bool signed = false)
    {
        var sum = 0f;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = tris[i];
            // Twice the triangle's area, positive when its corners run counter-clockwise: (0,0),
            // (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1, so 0.5 is added.
            var cross = (tris[i + 1].x - a.x) * (tris[i + 2].y - a.y) - (tris[i + 1].y - a.y) * (tris[i + 2].x - a.x);
            sum += signed ? cross / 2 : MathF.Abs(cross) / 2;
        }
        return sum;
    }

    private static float PolygonArea(IReadOnlyList<Vec2> p)
    {
        // Shoelace sum over the closed ring, the modulo pairing the last point with the first. A
        // clockwise outline such as hills sums to a negative number, hence the absolute value. The
        // result is the enclosed area only while no edges cross.
        var sum = 0f;
        for (var i = 0; i < p.Count; i++)
            sum += p[i].x * p[(i + 1) % p.Count].y - p[(i + 1) % p.Count].x * p[i].y;
        return MathF.Abs(sum) / 2;
    }

    [Fact]
    public void Continuous_points_give_a_smooth_curve_that_never_leaves_the_box_of_its_segment()
    {
        using var host = Host();
        var shape = Shape(hills);
        var outline = shape.outlinePoints;
        Assert.True(outline.Count > hills.Length, "curved segments are subdivided");

        // Every tessellated point lies in the bounding box of the two control points of its segment.
        var segment = -1;
        foreach (var p in outline)
        {
            // An exact match marks a control point and starts its segment. The outline therefore
            // has to begin with a control point, or segment would still be -1 when it is used as
            // an index below.
            var k = Array.IndexOf(hills, p);
            if (k >= 0)
            {
                segment = k;
                continue;
            }
            Vec2 a = hills[segment], b = hills[(segment + 1) % hills.Length];
            Assert.InRange(p.x, MathF.Min(a.x, b.x) - 1e-4f, MathF.Max(a.x, b.x) + 1e-4f);
            Assert.InRange(p.y, MathF.Min(a.y, b.y) - 1e-4f, MathF.Max(a.y, b.y) + 1e-4f);
        }

        // Smooth: where a slope meets a plateau the polyline turns far less than the 33° corner of straight edges.
        var at = IndexOf(outline, new Vec2(9, 4.2f));
        // Compares the directions of the edges before and after the point. A point missing from
        // the outline gives -1 from IndexOf, and the indexing then throws.
        var turn = Vec2.Angle(outline[at] - outline[at - 1], outline[at + 1] - outline[at]);
        Assert.True(turn < 15, $"turns {turn}° at a continuous point");

        // The same points in linear mode are straight edges between the control points, nothing added.
        var linear = Shape(hills, ShapeTangentMode.Linear, new GameObject("Linear"));
        Assert.Equal(hills, linear.outlinePoints);
    }

    private static int IndexOf(IReadOnlyList<Vec2> list, Vec2 p)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (Vec2.Distance(list[i], p) < 1e-5f)
                return i;
        }
        return -1;
    }

    [Fact]
    public void The_fill_covers_the_outline_with_counter_clockwise_triangles_and_a_strip_runs_on_top()
    {
        using var host = Host();
        var shape = Shape(hills);
        Assert.Equal(PolygonArea(shape.outlinePoints), Area(shape.fillTriangles), 2);
        // The two sums agree only if no triangle is clockwise: one of area 1 would lower the
        // signed sum by 2 against the absolute one.
        Assert.Equal(Area(shape.fillTriangles), Area(shape.fillTriangles, signed: true), 3);

        // The strip lies along the upward-facing surface only: none of it reaches down to the bottom edge.
        Assert.True(shape.edgeTriangles.Length > 0);
        // The surface is lowest at 4.2 and the base lies at 0, so 3.5 leaves the strip 0.7 to hang
        // below the line.
        foreach (var v in shape.edgeTriangles)
            Assert.True(v.y > 3.5f, $"strip vertex {v} is off the surface");

        // The shape is drawn through this camera, and the count then matches its fill and strip
        // with nothing else added.
        new GameObject("Camera").AddComponent<Camera>();
        host.Step();
        Assert.Equal(shape.fillTriangles.Length / 3 + shape.edgeTriangles.Length / 3, host.graphics.triangles);
    }

    [Fact]
    public void The_wall_line_runs_inside_the_edges_the_strip_leaves_bare_but_not_along_the_bounding_box()
    {
        using var host = Host();
        // A plateau at 10 that falls in a cliff to a plain at 4, and a bite out of the cliff's face.
        Vec2[] cliff =
        [
            new(0, 10), new(8, 10), new(8.2f, 8), new(7, 7), new(8.3f, 6), new(8.5f, 4), new(16, 4), new(16, 0), new(0, 0),
        ];
        var go = new GameObject("Cliff");
        var shape = go.AddComponent<SplineShape>();
        shape.wallWidth = 0.1f;
        Fill(shape.spline, cliff, ShapeTangentMode.Linear);
        shape.RefreshShape();

        var wall = shape.wallTriangles.ToArray();
        Assert.NotEmpty(wall);
        // The line runs down the cliff, the bite included (its ceiling faces down, its floor up), within its
        // width inside the ground; none along the plateau, the sides or the bottom (the plain's edge, which meets
        // the cliff's foot, carries one under its strip out to the far side).
        Assert.All(wall, v => Assert.True(v.x > 6.8f && v.y > 3.8f && (v.x < 8.6f || v.x > 15.8f), $"wall vertex {v}"));
        // The cliff's top and foot, and the back of the bite.
        Assert.Contains(new Vec2(8, 10), wall);
        Assert.Contains(new Vec2(8.5f, 4), wall);
        Assert.Contains(new Vec2(7, 7), wall);
        Assert.Equal(Area(wall), Area(wall, signed: true) * MathF.Sign(Area(wall, signed: true)), 3);

        new GameObject("Camera").AddComponent<Camera>();
        host.Step();
        Assert.Equal((shape.fillTriangles.Length + shape.edgeTriangles.Length + wall.Length) / 3, host.graphics.triangles);
    }

    [Fact]
    public void Beside_an_edge_along_the_bounding_box_the_strip_ends_square_at_full_width()
    {
        using var host = Host();
        // A plateau cut off at both sides, as a stretch of land that other drawing goes on from: at a side the
        // strip neither tapers nor turns down the side.
        var shape = Shape([new(0, 0), new(0, 5), new(10, 5), new(10, 0)], ShapeTangentMode.Linear);
        var strip = shape.edgeTriangles.ToArray();
        Assert.Equal(10 * shape.edgeWidth, Area(strip), 3);
        Assert.Contains(new Vec2(0, 5 - shape.edgeWidth), strip);
        Assert.Contains(new Vec2(10, 5 - shape.edgeWidth), strip);
        Assert.All(strip, v => Assert.InRange(v.x, 0, 10));
    }

    [Fact]
    public void An_outline_whose_top_edge_turns_back_on_itself_still_fills()
    {
        using var host = Host();
        // The last plateau ends right of the wall point after it, so the top edge doubles back and crosses.
        Vec2[] folded = [new(0, 5), new(1, 10), new(5, 5), new(12.5f, 5), new(11, 10), new(12, 5), new(12, 0), new(0, 0)];
        var shape = Shape(folded, ShapeTangentMode.Linear);
        Assert.Equal(ShapeTriangulation.Route.Slabs, shape.lastFillRoute);
        // The body below y = 5 alone is 12 by 5, or 60, so a fill that lost a real part of it
        // would drop under 55. PolygonArea is no yardstick here, as its sum mixes signs where the
        // outline crosses itself.
        Assert.True(Area(shape.fillTriangles) > 55, $"area {Area(shape.fillTriangles)}");
        Assert.True(Physics2D.Raycast(new Vec2(8, 20), Vec2.down, 30));

        var curved = Shape(folded, ShapeTangentMode.Continuous, new GameObject("Curved"));
        Assert.True(Area(curved.fillTriangles) > 55);
    }

    [Fact]
    public void After_RefreshShape_the_collider_follows_the_new_outline_at_most_once_a_step()
    {
        using var host = Host();
        Vec2[] flat = [new(0, 5), new(20, 5), new(20, 0), new(0, 0)];
        var shape = Shape(flat, ShapeTangentMode.Linear);
        // Shape has already refreshed once. This step lets the next refresh rebuild the collider
        // at once, and rebuilt is read after it so that only later rebuilds are counted.
        host.Step();
        Assert.Equal(5, Physics2D.Raycast(new Vec2(10, 9), Vec2.down, 10).point.y, 3);
        var rebuilt = shape.shapeCollider!.rebuildCount;

        // Carve a notch: the ray at once meets its floor, the old surface is gone.
        shape.spline.InsertPointAt(1, new Vec3(8, 5));
        shape.spline.InsertPointAt(2, new Vec3(10, 2));
        shape.spline.InsertPointAt(3, new Vec3(12, 5));
        shape.RefreshShape();
        // At x = 10.5 the ray meets the right side of the notch, a quarter of the way from (10, 2)
        // to (12, 5): 2 + 3 * 0.25 = 2.75.
        var hit = Physics2D.Raycast(new Vec2(10.5f, 9), Vec2.down, 10);
        Assert.Same(shape.shapeCollider, hit.collider);
        Assert.Equal(2.75f, hit.point.y, 3);
        Assert.Equal(rebuilt + 1, shape.shapeCollider.rebuildCount);

        // A second change before the next step waits for that step; the drawing changes at once.
        shape.spline.SetPosition(2, new Vec3(10, 1));
        shape.RefreshShape();
        Assert.Contains(new Vec2(10, 1), shape.outlinePoints);
        Assert.Equal(rebuilt + 1, shape.shapeCollider.rebuildCount);
        Assert.Equal(2.75f, Physics2D.Raycast(new Vec2(10.5f, 9), Vec2.down, 10).point.y, 3);
        host.Step();
        Assert.Equal(rebuilt + 2, shape.shapeCollider.rebuildCount);
        Assert.Equal(2f, Physics2D.Raycast(new Vec2(10.5f, 9), Vec2.down, 10).point.y, 3);
    }

    [Fact]
    public void Spline_edits_without_a_refresh_are_picked_up_before_the_frame_is_drawn()
    {
        using var host = Host();
        var shape = new GameObject("Ground").AddComponent<SplineShape>();
        host.Step();
        Fill(shape.spline, [new(0, 5), new(20, 5), new(20, 0), new(0, 0)], ShapeTangentMode.Linear);
        // Fill changed the spline but nothing refreshed the shape, so the outline is still the
        // empty one from the first step.
        Assert.Empty(shape.outlinePoints);
        host.Step();
        Assert.Equal(4, shape.outlinePoints.Count);
        Assert.Equal(5, Physics2D.Raycast(new Vec2(10, 9), Vec2.down, 10).point.y, 3);
    }

    [Fact]
    public void Vertices_too_close_for_the_physics_engine_are_merged_in_the_collider()
    {
        using var host = Host();
        Vec2[] crowded = [new(0, 5), new(10, 5), new(10.001f, 5.001f), new(10.002f, 5), new(20, 5), new(20, 0), new(0, 0), new(0.003f, 0.001f)];
        var shape = Shape(crowded, ShapeTangentMode.Linear);
        Assert.Equal(crowded.Length, shape.outlinePoints.Count);
        // Merged are the two points within about 0.002 of (10, 5) and the last one, which lies
        // 0.003 from (0, 0). Of eight points five remain; (10, 5) still counts although it is on a
        // straight edge, so closeness decides and not direction. The outline keeps all eight.
        Assert.Equal(crowded.Length - 3, shape.shapeCollider!.builtVertexCount);
        Assert.Equal(5, Physics2D.Raycast(new Vec2(10, 9), Vec2.down, 10).point.y, 3);
    }

    [Fact]
    public void A_copy_of_a_shape_template_owns_its_spline_and_collider()
    {
        using var host = Host();
        var template = GameObject.CreateTemplate("Variant");
        var original = Shape(hills, go: template);
        var copy = Object.Instantiate(template).GetComponent<SplineShape>()!;
        Assert.NotSame(original.spline, copy.spline);
        Assert.Equal(hills.Length, copy.spline.GetPointCount());
        Assert.NotNull(copy.shapeCollider);
        Assert.True(Physics2D.Raycast(new Vec2(5.5f, 20), Vec2.down, 30));

        // Two distinct Spline objects could still share one list of points; clearing the copy
        // shows that they do not.
        copy.spline.Clear();
        Assert.Equal(hills.Length, original.spline.GetPointCount());
    }
}
