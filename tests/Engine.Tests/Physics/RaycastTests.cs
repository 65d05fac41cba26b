/*
 * Checks Physics2D.Raycast against boxes, a loop ground and a falling ball at known coordinates,
 * so that each expected contact follows from a position and half a size. Every test opens its own
 * headless host with drawing off and disposes it at the end, while the cast itself is static and
 * takes no host. Colliders can be hit as soon as they are created, without a step; only the ball
 * needs steps, because it has to move.
 */
namespace Hillfire.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private static HeadlessHost Host() => new(frameTime: 0.02f) { draw = false };

    /// <summary>
    /// Without a Rigidbody2D the box stays where it is put. At x = 3 with size 1 its side faces lie
    /// at 2.5 and 3.5.
    /// </summary>
    private static BoxCollider2D StaticBox(string name, Vec2 at, float size = 1)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vec2(size, size);
        return box;
    }

    [Fact]
    public void The_ray_reports_the_nearest_collider_and_its_contact_point_whatever_the_creation_order()
    {
        using var host = Host();
        var far = StaticBox("far", new Vec2(9, 0));
        var near = StaticBox("near", new Vec2(3, 0));
        var middle = StaticBox("middle", new Vec2(6, 0));

        var hit = Physics2D.Raycast(Vec2.zero, Vec2.right, 20);
        Assert.True(hit);
        Assert.Same(near, hit.collider);
        Assert.Equal(2.5f, hit.point.x, 3);
        Assert.Equal(0f, hit.point.y, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
        Assert.Equal(2.5f, hit.distance, 3);
        // The fraction is the distance over the ray length: 2.5 / 20 = 0.125.
        Assert.Equal(2.5f / 20, hit.fraction, 3);

        // The direction has length 2, yet the contact is still the right face of the far box: 9 +
        // 0.5 = 9.5.
        var back = Physics2D.Raycast(new Vec2(12, 0), new Vec2(-2, 0), 20);
        Assert.Same(far, back.collider);
        Assert.Equal(9.5f, back.point.x, 3);
        Assert.NotSame(middle, back.collider);
    }

    /// <summary>
    /// The near face is at 3 - 0.5 = 2.5, so lengths 2.49 and 2.51 end just before and just behind
    /// it.
    /// </summary>
    [Theory]
    [InlineData(2.49f, false)]
    [InlineData(2.51f, true)]
    [InlineData(1f, false)]
    public void Nothing_past_the_ray_length_is_reported(float length, bool hits)
    {
        using var host = Host();
        StaticBox("box", new Vec2(3, 0));
        var hit = Physics2D.Raycast(Vec2.zero, Vec2.right, length);
        Assert.Equal(hits, (bool)hit);
        if (!hits)
            Assert.Null(hit.collider);
    }

    [Fact]
    public void A_ray_meets_the_loop_ground_from_above_and_from_inside_and_moving_bodies_where_they_are()
    {
        using var host = Host();
        var ground = PhysicsScenes.Ground();

        var down = Physics2D.Raycast(new Vec2(10, 3), Vec2.down, 10);
        Assert.Same(ground, down.collider);
        Assert.Equal(0f, down.point.y, 3);

        // Started below the surface, the ray meets the hollow loop from inside.
        var up = Physics2D.Raycast(new Vec2(10, -1), Vec2.up, 10);
        Assert.Same(ground, up.collider);
        Assert.Equal(0f, up.point.y, 3);

        var ball = new GameObject("ball");
        ball.transform.position = new Vec3(30, 5);
        ball.AddComponent<Rigidbody2D>();
        var circle = ball.AddComponent<CircleCollider2D>();
        host.Step(20);
        // The ball has fallen for 20 steps, so its height is read back to aim the ray through its
        // centre, where the circle begins at 30 - 0.5 = 29.5.
        var y = ball.transform.position.y;
        var hit = Physics2D.Raycast(new Vec2(25, y), Vec2.right, 10);
        Assert.Same(circle, hit.collider);
        Assert.Equal(29.5f, hit.point.x, 2);
        Assert.Same(ball.GetComponent<Rigidbody2D>(), hit.rigidbody);
    }

    [Fact]
    public void No_world_and_no_direction_mean_no_hit()
    {
        using var host = Host();
        // Cast before any collider exists: the answer is a miss, not an exception.
        Assert.False(Physics2D.Raycast(Vec2.zero, Vec2.right, 5));
        StaticBox("box", new Vec2(1, 0));
        Assert.False(Physics2D.Raycast(new Vec2(-1, 0), Vec2.zero, 5));
        // The same origin with a real direction does hit, so the miss above comes from the zero
        // direction and not from the box being out of reach.
        Assert.True(Physics2D.Raycast(new Vec2(-1, 0), Vec2.right, 5));
    }
}
