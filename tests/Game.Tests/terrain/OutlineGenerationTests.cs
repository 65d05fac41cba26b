/*
 * Checks the outline that GroudManager.GenerateGround draws from the global Random, or from its
 * own seed when useSeed is set. Two points form the left wall, then come plateaus of two points
 * each, then four points close the right side and the bottom, so the count is six plus two per
 * plateau. Random sizes and heights are checked as ranges over many seeds, fixed points exactly.
 */
using Project.Game;

namespace Hillfire.Game.Tests.terrain;

public sealed class OutlineGenerationTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    [Theory]
    [InlineData(50f, 10f)]
    [InlineData(70f, 7f)]
    [InlineData(13f, 4f)]
    public void The_outline_is_walls_around_pairs_of_plateaus(float w, float h)
    {
        var manager = GroundFixture.Manager(w, h);
        for (var seed = 1; seed <= 40; seed++)
        {
            Random.InitState(seed);
            manager.GenerateGround(manager.groundSprite!.spline);
            var p = GroundFixture.Outline(manager);
            var n = p.Count;
            Assert.Equal(0, (n - 6) % 2);
            var k = (n - 6) / 2;
            Assert.True(k >= 1);
            // From x 1 the plateaus go on until one ends at 40 or beyond. A gap of 1 to 5 and a
            // length of 2 to 5 advance 3 to 10 at a time, so covering 39 takes 4 to 13 of them.
            if (w == 50)
                Assert.InRange(k, 4, 13);
            Assert.Equal(new Vec3(0, h), p[0]);
            Assert.Equal(new Vec3(1, 2 * h), p[1]);
            var x = 1f;
            for (var i = 0; i < k; i++)
            {
                Vec3 a = p[2 + 2 * i], b = p[3 + 2 * i];
                Assert.InRange(a.x - x, 1, 5);
                Assert.InRange(b.x - a.x, 2, 5);
                Assert.Equal(a.y, b.y);
                Assert.InRange(a.y - h, -1, 1);
                // The loop test runs after each pair: every plateau but the last ends left of w − 10.
                Assert.Equal(i == k - 1, b.x >= w - 10);
                x = b.x;
            }
            Assert.Equal([new Vec3(w - 1, 2 * h), new Vec3(w, h), new Vec3(w, 0), new Vec3(0, 0)], p[^4..]);
            var spline = manager.groundSprite.spline;
            for (var i = 0; i < n; i++)
            {
                Assert.Equal(0, p[i].z);
                Assert.Equal(ShapeTangentMode.Continuous, spline.GetTangentMode(i));
            }
            // One manager serves all 40 seeds, so this also shows that each generation replaces
            // the list.
            Assert.Equal(p, manager.listGroundPosition);
        }
    }

    [Theory]
    [InlineData(11f)]
    [InlineData(6f)]
    public void A_narrow_ground_has_no_plateau(float w)
    {
        var manager = GroundFixture.Manager(w, 3);

        // Plateaus are added only while x, which starts at 1, is left of w − 10. At width 11 that
        // limit is already 1, so just the six fixed points remain.
        manager.GenerateGround(manager.groundSprite!.spline);

        Assert.Equal([new(0, 3), new(1, 6), new(w - 1, 6), new(w, 3), new(w, 0), new(0, 0)], GroundFixture.Outline(manager));
    }

    [Fact]
    public void The_last_plateau_may_end_right_of_the_wall()
    {
        // Somewhere among these draws the last plateau ends past w − 1 and the top edge turns back.
        var manager = GroundFixture.Manager(16, 5);
        var turnsBack = false;
        // With width 16, a plateau that ends just left of 6 is followed by one more, which may
        // reach almost 10 further and so pass the wall top at 15. Few draws do this, so up to 3000
        // seeds are tried.
        for (var seed = 1; seed <= 3000 && !turnsBack; seed++)
        {
            Random.InitState(seed);
            manager.GenerateGround(manager.groundSprite!.spline);
            var p = GroundFixture.Outline(manager);
            turnsBack = p[^5].x > 15 && p[^4] == new Vec3(15, 10);
        }
        Assert.True(turnsBack);
    }

    [Fact]
    public void A_variant_with_its_own_seed_builds_the_same_outline_everywhere()
    {
        var manager = GroundFixture.Manager();
        manager.useSeed = true;
        manager.seed = 1234;
        var spline = manager.groundSprite!.spline;

        Random.InitState(1);
        manager.GenerateGround(spline);
        var first = GroundFixture.Outline(manager);
        Random.InitState(99);
        manager.GenerateGround(spline);
        var second = GroundFixture.Outline(manager);
        manager.seed = 1235;
        manager.GenerateGround(spline);

        Assert.Equal(first, second);
        Assert.NotEqual(first, GroundFixture.Outline(manager));
        Assert.Equal(first.Count, second.Count);
    }

    [Fact]
    public void The_manager_generates_when_it_starts()
    {
        var manager = GroundFixture.Manager();
        Assert.Same(manager, GroudManager.instance);

        battle.host.Step();

        Assert.True(manager.groundSprite!.spline.GetPointCount() >= 14);
        Assert.Equal(GroundFixture.Outline(manager), manager.listGroundPosition);
    }

    [Fact]
    public void Add_point_skips_a_point_too_close_to_its_predecessor()
    {
        var manager = GroundFixture.Manager();
        var spline = manager.groundSprite!.spline;
        spline.Clear();

        // The distance is measured to the point passed in, not to the spline, which is empty here:
        // 0.05 is too close, 0.2 is not.
        manager.AddPoint(spline, new Vec3(2, 2), new Vec3(2.05f, 2));
        manager.AddPoint(spline, new Vec3(2, 2), new Vec3(2.2f, 2));

        Assert.Equal([new Vec3(2.2f, 2)], GroundFixture.Outline(manager));
    }
}
