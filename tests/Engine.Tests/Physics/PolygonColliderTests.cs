namespace Hillfire.Engine.Tests.Physics;

/// <summary>A concave polygon collider is met by rays exactly where its outline is, whichever way it is placed.</summary>
public sealed class PolygonColliderTests
{
    // A comb: a base from x 0 to 6 and three teeth up to y 3, with notches down to y 1 between them.
    private static readonly Vec2[] comb =
    [
        new(0, 0), new(6, 0), new(6, 3), new(5, 3), new(5, 1), new(4, 1), new(4, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3),
    ];

    private static float SurfaceOfComb(float x) => x is > 1 and < 2 or > 4 and < 5 ? 1 : 3;

    private static float? TopAt(float x)
    {
        var hit = Physics2D.Raycast(new Vec2(x, 10), Vec2.down, 20);
        return hit ? hit.point.y : null;
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void Rays_meet_a_concave_outline_where_it_is_in_either_winding_and_mirrored(bool clockwise, float scaleX)
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(frameTime: 0.02f) { draw = false };
        var go = new GameObject("Comb");
        go.transform.localScale = new Vec3(scaleX, 1, 1);
        var collider = go.AddComponent<PolygonCollider2D>();
        collider.points = clockwise ? [.. comb.Reverse()] : comb;
        host.Step();

        // Convex pieces of at most eight corners: fewer shapes than the ten triangles of the outline.
        Assert.InRange(collider.shapeCount, 3, 9);
        for (var x = 0.05f; x < 6; x += 0.1f)
        {
            var top = TopAt(x * scaleX);
            Assert.True(top.HasValue, $"nothing at x {x * scaleX}");
            Assert.Equal(SurfaceOfComb(x), top!.Value, 3);
        }
        Assert.Null(TopAt(6.5f * scaleX));
    }

    [Fact]
    public void An_outline_that_crosses_itself_still_gets_a_body()
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(frameTime: 0.02f) { draw = false };
        var collider = new GameObject("Bow tie").AddComponent<PolygonCollider2D>();
        collider.points = [new(0, 0), new(4, 4), new(4, 0), new(0, 4)];
        host.Step();
        Assert.True(collider.shapeCount > 0);
        Assert.NotNull(TopAt(0.5f));
    }
}
