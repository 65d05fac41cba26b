namespace Hillfire.Engine.Tests.Physics;

/// <summary>
/// A long loop takes a new outline by replacing only the chains around the change: what rays and bodies meet
/// must be what a loop built from scratch with that outline gives, also after a second change.
/// </summary>
public sealed class LoopColliderUpdateTests
{
    private const int SurfacePoints = 400;
    private const float Spacing = 0.25f;

    // A wavy surface from x = 0 to 99.75 over a flat base at y = −5, clockwise from the left end.
    private static List<Vec2> Hills()
    {
        var points = new List<Vec2>();
        for (var i = 0; i < SurfacePoints; i++)
        {
            var x = i * Spacing;
            points.Add(new Vec2(x, 2 + MathF.Sin(x * 0.7f) + 0.5f * MathF.Sin(x * 2.3f)));
        }
        points.Add(new Vec2((SurfacePoints - 1) * Spacing, -5));
        points.Add(new Vec2(0, -5));
        return points;
    }

    // Replaces `removed` surface points from `first` on by `inserted` points of a dip, as a crater does.
    private static Vec2[] Carve(List<Vec2> outline, int first, int removed, int inserted)
    {
        var result = new List<Vec2>(outline);
        var left = result[first - 1];
        var right = result[first + removed];
        result.RemoveRange(first, removed);
        var dip = new Vec2[inserted];
        for (var j = 0; j < inserted; j++)
        {
            var t = (j + 1f) / (inserted + 1);
            var p = Vec2.Lerp(left, right, t);
            dip[j] = new Vec2(p.x, p.y - 1.5f * MathF.Sin(t * MathF.PI));
        }
        result.InsertRange(first, dip);
        return result.ToArray();
    }

    private static float?[] Probe()
    {
        var heights = new float?[800];
        for (var i = 0; i < heights.Length; i++)
        {
            var hit = Physics2D.Raycast(new Vec2(0.05f + i * 0.1245f, 20), Vec2.down, 40);
            heights[i] = hit ? hit.point.y : null;
        }
        return heights;
    }

    [Theory]
    [InlineData(200, 8, 20, true)]   // a crater that adds points, in the middle
    [InlineData(150, 30, 6, true)]   // one that removes more than it adds, across chain joins
    [InlineData(40, 4, 4, true)]     // the same count, near the start
    [InlineData(2, 10, 12, false)]   // at the outline's first chain: everything is rebuilt
    [InlineData(380, 15, 40, false)] // at its last chain
    public void A_changed_outline_is_met_exactly_where_a_freshly_built_loop_is_met(int first, int removed, int inserted, bool partial)
    {
        var carved = Carve(Hills(), first, removed, inserted);
        // A second crater after the first, elsewhere: it relies on what the first update left behind.
        var twice = Carve([.. carved], 260, 5, 9);

        float?[] expected;
        using (var fresh = new HeadlessHost(frameTime: 0.02f) { draw = false })
        {
            var loop = new GameObject("Fresh").AddComponent<LoopCollider2D>();
            loop.points = twice;
            expected = Probe();
            Assert.Equal(twice.Length, loop.builtVertexCount);
        }

        using var host = new HeadlessHost(frameTime: 0.02f) { draw = false };
        var ground = new GameObject("Ground").AddComponent<LoopCollider2D>();
        ground.points = Hills().ToArray();
        host.Step(2);
        Assert.True(ground.shapeCount > 3, "a long outline is built as several chains");
        var firstChain = ground.fixtures[0];
        ground.SetPoints(carved);
        Assert.Equal(carved.Length, ground.builtVertexCount);
        Assert.Equal(partial, ReferenceEquals(firstChain, ground.fixtures[0]));
        host.Step(1);
        ground.SetPoints(twice);
        Assert.Equal(twice.Length, ground.builtVertexCount);
        Assert.Equal(expected, Probe());

        // A ball dropped into the first dip rests on the new ground, not on the old surface above it.
        var dipX = (carved[first].x + carved[first + inserted - 1].x) / 2;
        var ball = new GameObject("Ball");
        ball.transform.position = new Vec2(dipX, 6);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().radius = 0.2f;
        host.Step(150);
        var at = ball.transform.position;
        var floor = expected[(int)MathF.Round((at.x - 0.05f) / 0.1245f)]!.Value;
        Assert.InRange(at.y, floor, floor + 0.5f);
    }
}
