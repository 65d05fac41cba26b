/*
 * Checks how GroudManager.CreateHole cuts a circle out of the ground outline, on the flat outline
 * of GroundFixture, a hand-written one or generated ones. A test sets an outline, carves it and
 * compares what it reads back; some also look at the lists the cut leaves in the manager
 * (startPoints, middlePoints, endPoints) and at the child objects that mark the points. xUnit
 * builds a new instance for each test, so each runs in its own Battle, which Dispose ends. The
 * last tests cover CircleDraw, a stamp that carves at its own position as the host steps.
 */
using Project.Game;

namespace Hillfire.Game.Tests.terrain;

public sealed class CraterTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    private static GroudManager Flat()
    {
        var manager = GroundFixture.Manager();
        GroundFixture.SetOutline(manager, GroundFixture.Flat);
        return manager;
    }

    /// <summary>
    /// Each row is a circle (x, y, radius) that must change nothing, with the reason as failure
    /// message. In the last row the centre is 1.99 above the plateau, so radius 2 dips only 0.01
    /// below it and cuts a chord about 0.4 wide, while the points at x 12 and 13 stay outside,
    /// about 2.05 away.
    /// </summary>
    public static TheoryData<string, float, float, float> Stops => new()
    {
        { "left of the field", -0.5f, 10f, 2f },
        { "right of the field", 50.5f, 10f, 2f },
        { "above the plateau, containing nothing", 22.5f, 13f, 2f },
        { "would remove point 0", 1.5f, 10f, 2f },
        { "reaches the right wall and edge", 45f, 10f, 5.5f },
        { "reaches the bottom corner", 2f, 0.5f, 2.5f },
        { "grazes the short plateau: fewer than 3 arc points", 12.5f, 11.99f, 2f },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Every_stop_leaves_the_outline_as_it_was(string because, float x, float y, float r)
    {
        var manager = Flat();
        var before = GroundFixture.Outline(manager);

        manager.CreateHole(new Vec3(x, y), r);

        Assert.True(before.SequenceEqual(GroundFixture.Outline(manager)), because);
        Assert.Empty(manager.transform.children);
    }

    [Fact]
    public void A_circle_below_a_long_plateau_is_carved_between_its_two_points()
    {
        var manager = Flat();
        var before = GroundFixture.Outline(manager);

        // The centre is 1 above the surface and about 2.69 from both (25, 10) and (30, 10), so the
        // circle contains no outline point and the cut has to be made inside a single edge.
        manager.CreateHole(new Vec3(27.5f, 11), 2);

        var after = GroundFixture.Outline(manager);
        var l = after.IndexOf(new Vec3(25, 10));
        var r = after.IndexOf(new Vec3(30, 10));
        Assert.Equal(before[..9], after[..(l + 1)]);
        Assert.Equal(before[9..], after[r..]);
        Assert.True(r - l - 1 >= 3);
        Assert.Contains(after, q => q.y < 9.1f);
        for (var i = l + 1; i < r; i++)
        {
            // With radius 2 the rim towards (25, 10) lies near (25.64, 10.26), which is why the
            // height limit below is 10.3 and not 10.
            Assert.InRange(after[i].x, 25, 30);
            // The rims lie on the lines to the boundary points, a little above the surface.
            Assert.True(after[i].y < 10.3f);
            Assert.Equal(2, Vec3.Distance(after[i], new Vec3(27.5f, 11)), 3);
        }
        // The crater runs left to right: down the left side, then up the right side.
        Assert.True(after[l + 1].x < after[r - 1].x);
    }

    [Fact]
    public void A_point_outside_the_circle_between_inside_points_goes_with_them()
    {
        var manager = GroundFixture.Manager();
        GroundFixture.SetOutline(manager,
        [
            new(0, 10), new(1, 20), new(5, 10), new(10, 10), new(12, 14), new(14, 10), new(20, 10),
            new(30, 10), new(40, 10), new(49, 20), new(50, 10), new(50, 0), new(0, 0),
        ]);

        manager.CreateHole(new Vec3(12, 10), 2.5f);

        var after = GroundFixture.Outline(manager);
        // The circle holds points 3 and 5, each 2 from the centre, but not the peak at index 4,
        // which is 4 away. The whole run from the first to the last inside point is dropped, so
        // (5, 10) and (20, 10) become the boundary.
        Assert.Equal([3, 5], manager.pointsInsideCircleIndex);
        Assert.DoesNotContain(new Vec3(12, 14), after);
        Assert.DoesNotContain(new Vec3(10, 10), after);
        Assert.Contains(new Vec3(5, 10), after);
        Assert.Contains(new Vec3(14 + 6, 10), after);
    }

    [Fact]
    public void A_rim_point_within_a_tenth_of_its_boundary_point_is_not_inserted()
    {
        var manager = Flat();

        // The boundary points are about 2.55 from the centre, so a rim at 2.5 would lie only 0.05
        // from them, and the boundary points themselves serve as the ends of the cut.
        manager.CreateHole(new Vec3(27.5f, 10.5f), 2.5f);

        Assert.Equal(new Vec3(25, 10), manager.startPoints[^1]);
        Assert.Equal(new Vec3(30, 10), manager.endPoints[0]);
        Assert.Equal(9, manager.startPoints.Count);
    }

    [Fact]
    public void A_rim_point_farther_away_is_inserted()
    {
        var manager = Flat();
        var centre = new Vec3(27.5f, 11);

        // Here (25, 10) is about 2.69 from the centre, which leaves 0.69 to the rim, so the rim
        // becomes a tenth start point.
        manager.CreateHole(centre, 2);

        var rim = manager.startPoints[^1];
        Assert.Equal(10, manager.startPoints.Count);
        Assert.Equal(2, Vec3.Distance(rim, centre), 4);
        Assert.Equal(0, Vec3.Distance((rim - centre).normalized, (new Vec3(25, 10) - centre).normalized), 4);
    }

    [Fact]
    public void The_arc_has_at_most_nineteen_candidates_and_never_seventy_two_degrees()
    {
        var manager = Flat();
        var c = new Vec3(27.5f, 2);

        // Boundary points high above a small deep circle: almost every candidate lies below the rims.
        manager.CreateHole(c, 1);

        Assert.Equal(18, manager.middlePoints.Count);
        // The point at 72 degrees would be 0.951 above the centre, just under the rims at about
        // 0.954, so its height does not explain why it is missing.
        var at72 = new Vec3(c.x + MathF.Cos(72 * MathF.PI / 180), c.y + MathF.Sin(72 * MathF.PI / 180), 0);
        Assert.DoesNotContain(manager.middlePoints, m => Vec3.Distance(m, at72) < 0.01f);
        Assert.Contains(manager.middlePoints, m => Vec3.Distance(m, new Vec3(c.x, c.y - 1)) < 0.01f);
    }

    [Fact]
    public void Arc_points_too_close_to_a_kept_point_stay_in_the_marker_list()
    {
        var manager = Flat();

        // The rims lie 2 degrees above the horizontal: the candidates at 180 and 0 degrees fall within 0.2 of them.
        manager.CreateHole(new Vec3(27.5f, 9.9127f), 2);

        var outline = GroundFixture.Outline(manager);
        // An arc point 2 degrees from a rim at radius 2 is about 0.07 away, so it is left out of
        // the spline but stays in listGroundPosition. After such a cut one index no longer means
        // the same point in both.
        Assert.True(manager.listGroundPosition.Count > outline.Count);
        var skipped = manager.middlePoints.Where(m => !outline.Contains(m)).ToList();
        Assert.NotEmpty(skipped);
        Assert.All(skipped, m => Assert.Contains(m, manager.listGroundPosition));
        Assert.Equal(manager.listGroundPosition.Count, ActiveMarkers(manager).Count);
    }

    [Fact]
    public void One_crater_in_a_fresh_outline_keeps_it_simple()
    {
        var manager = GroundFixture.Manager();
        var spline = manager.groundSprite!.spline;
        var carved = 0;
        for (var seed = 1; seed <= 200; seed++)
        {
            Random.InitState(seed);
            manager.GenerateGround(spline);
            var before = GroundFixture.Outline(manager);
            // x and the radius come from the same generator as the outline, so the seed in a
            // failure message reproduces the whole case.
            var x = Random.Range(3f, 47f);
            // A shell's blast centre: 0.5 above the surface it hit.
            manager.CreateHole(new Vec3(x, SurfaceAt(before, x) + 0.5f), Random.Range(0.6f, 2.5f));
            var after = GroundFixture.Outline(manager);
            if (after.Count != before.Count || !after.SequenceEqual(before))
                carved++;
            Assert.True(GroundFixture.IsSimple(after), $"seed {seed}");
        }
        // Circles that stop early leave the outline simple without testing anything, so more than
        // 150 of the 200 seeds have to carve.
        Assert.True(carved > 150);
    }

    [Fact]
    public void Many_craters_keep_the_outline_closed_inside_the_field()
    {
        var manager = GroundFixture.Manager();
        var spline = manager.groundSprite!.spline;
        for (var seed = 1; seed <= 12; seed++)
        {
            Random.InitState(seed);
            manager.GenerateGround(spline);
            var original = GroundFixture.Outline(manager);
            for (var shot = 0; shot < 40; shot++)
            {
                var x = Random.Range(2f, 48f);
                var surface = SurfaceAt(GroundFixture.Outline(manager), x);
                manager.CreateHole(new Vec3(x, surface + Random.Range(-1.5f, 0.5f)), Random.Range(0.6f, 2.5f));
                var p = GroundFixture.Outline(manager);
                // The left edge, the wall tops, the right edge and both bottom corners never move.
                Assert.Equal(original[..2], p[..2]);
                Assert.Equal(original[^4..], p[^4..]);
                // The last two points are the bottom corners at y 0, so they are left out of the
                // check that nothing is carved below 0.5. The 1e-4 allows for float rounding.
                Assert.All(p.Take(p.Count - 2), q => Assert.True(q.y >= 0.5f - 1e-4f && q.x >= 0 && q.x <= 50 && q.z == 0, q.ToString()));
                // Only the crater's markers move, and spares come back in the outline's order.
                Assert.Equal(manager.listGroundPosition, ActiveMarkers(manager).Select(m => m.position));
            }
        }
    }

    [Fact]
    public void Repeated_craters_in_one_place_never_cut_through_the_bottom()
    {
        var manager = Flat();
        for (var i = 0; i < 12; i++)
        {
            // Each circle is centred 0.5 above the current surface with radius 2, so it aims 1.5
            // lower than the last: 8.5, 7, 5.5 and so on. Twelve of them would pass the bottom if
            // nothing held the cut at 0.5.
            var surface = SurfaceAt(GroundFixture.Outline(manager), 27.5f);
            manager.CreateHole(new Vec3(27.5f, surface + 0.5f), 2);
        }

        var p = GroundFixture.Outline(manager);
        Assert.All(p.Take(p.Count - 2), q => Assert.True(q.y >= 0.5f - 1e-4f));
        Assert.True(GroundFixture.IsSimple(p));
        // Shows that the digging really went deep, since an outline that was never cut would pass
        // the checks above.
        Assert.True(SurfaceAt(p, 27.5f) < 2);
    }

    [Fact]
    public void Markers_follow_the_outline_rather_than_piling_up()
    {
        var manager = Flat();

        manager.CreateHole(new Vec3(27.5f, 11), 2);
        manager.CreateHole(new Vec3(17.5f, 11), 2);

        Assert.Equal(manager.listGroundPosition.Count, ActiveMarkers(manager).Count);
        Assert.Equal(manager.listGroundPosition, ActiveMarkers(manager).Select(m => m.position));
    }

    [Theory]
    [InlineData(0.19f, true)]
    [InlineData(0.2f, false)]
    [InlineData(3f, false)]
    public void Check_point_close_neighbor_looks_for_a_point_closer_than_a_fifth(float distance, bool expected)
    {
        var manager = Flat();
        List<Vec3> points = [new(9, 9), new(1, 1)];

        Assert.Equal(expected, manager.CheckPointCloseNeighbor(points, new Vec3(1, 1 + distance)));
        Assert.False(manager.CheckPointCloseNeighbor([], Vec3.zero));
    }

    [Fact]
    public void The_list_form_reads_and_changes_nothing()
    {
        var manager = Flat();

        manager.CreateHole([new Vec3(27.5f, 10)]);

        Assert.Equal(GroundFixture.Flat, GroundFixture.Outline(manager));
    }

    [Fact]
    public void An_active_stamp_carves_every_step_and_an_inactive_one_never()
    {
        var manager = GroundFixture.Manager();
        // The manager generates its own outline when it starts, so that step has to pass before
        // the flat outline is set, or the flat one would be overwritten.
        battle.host.Step();
        GroundFixture.SetOutline(manager, GroundFixture.Flat);
        var stamp = new GameObject("Stamp").AddComponent<CircleDraw>();
        stamp.transform.position = new Vec3(27.5f, 11);
        stamp.radius = 2;
        stamp.gameObject.SetActive(false);
        battle.host.Step(5);
        Assert.Equal(GroundFixture.Flat, GroundFixture.Outline(manager));

        stamp.gameObject.SetActive(true);
        battle.host.Step(2);
        var afterFirst = GroundFixture.Outline(manager);
        Assert.NotEqual(GroundFixture.Flat, afterFirst);
        stamp.transform.position = new Vec3(17.5f, 11);
        battle.host.Step(2);
        Assert.NotEqual(afterFirst, GroundFixture.Outline(manager));
    }

    [Fact]
    public void Stamp_circle_runs_clockwise_and_closes()
    {
        var stamp = new GameObject("Stamp").AddComponent<CircleDraw>();
        stamp.transform.position = new Vec3(3, 4);
        stamp.radius = 2;

        var points = stamp.GetWorldPoints();

        Assert.Equal(21, points.Count);
        Assert.Equal(0, Vec3.Distance(points[0], points[^1]), 4);
        Assert.Equal(0, Vec3.Distance(new Vec3(5, 4), points[0]), 4);
        Assert.True(points[1].y < 4);
        // The stamp hands out one list and refills it on each call, so the count must stay at 21
        // and a caller that keeps the list shares it with later calls.
        Assert.Same(points, stamp.GetWorldPoints());
        Assert.Equal(21, points.Count);
    }

    private static List<Transform> ActiveMarkers(GroudManager manager) =>
        [.. manager.transform.children.Where(c => c.gameObject.activeSelf)];

    /// <summary>The highest outline height at x along the top edge.</summary>
    private static float SurfaceAt(List<Vec3> p, float x)
    {
        var best = 0f;
        // The last edge searched runs from the right wall top to the right edge, so the right
        // side, the bottom and the closing left side are left out. The result is 0 if no edge
        // spans x.
        for (var i = 0; i < p.Count - 3; i++)
        {
            Vec3 a = p[i], b = p[i + 1];
            if ((a.x <= x && x <= b.x) || (b.x <= x && x <= a.x))
            {
                // On the edge from (0, 10) to (1, 20), x 0.5 gives t 0.5 and height 15. A vertical
                // edge takes a.y, which avoids dividing by zero.
                var t = b.x == a.x ? 0 : (x - a.x) / (b.x - a.x);
                best = MathF.Max(best, a.y + (b.y - a.y) * t);
            }
        }
        return best;
    }
}
