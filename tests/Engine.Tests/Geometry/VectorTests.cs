/*
 * Pins down the edge behaviour of the vector types and the Mathf helpers: tiny lengths, clamping,
 * wrapping and rounding. Where scalar and vector versions of a function exist, a theory feeds both
 * the same numbers, placed on different axes, so they have to agree. The final test collects
 * single cases for the remaining helpers.
 */
namespace Hillfire.Engine.Tests.Geometry;

public sealed class VectorTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.9e-5f, 0f, 0f, 0f)]
    [InlineData(0f, -0.7e-5f, 0f, 0f)]
    [InlineData(1.1e-5f, 0f, 1f, 0f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(-2e-5f, 2e-5f, -0.70711f, 0.70711f)]
    public void Normalised_vectors_are_unit_length_or_zero_at_or_below_1e_5(float x, float y, float nx, float ny)
    {
        // The cut-off is on the length: 0.9e-5 gives zero, while 1.1e-5 is scaled up to a full
        // unit vector.
        var n2 = new Vec2(x, y).normalized;
        Assert.Equal(nx, n2.x, 4);
        Assert.Equal(ny, n2.y, 4);
        // The second value goes into z here, so the third component is covered as well.
        var n3 = new Vec3(x, 0, y).normalized;
        Assert.Equal(nx, n3.x, 4);
        Assert.Equal(ny, n3.z, 4);
        var v = new Vec2(x, y);
        // Normalize changes the vector in place and must agree with the property, which returns a
        // new one.
        v.Normalize();
        Assert.Equal(n2, v);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    public void Move_towards_steps_by_at_most_the_delta_without_overshooting(float from, float to, float delta, float expected)
    {
        // The step is cut to the remaining distance: from 0 to 2 with a delta of 3 the result is
        // 2. The delta is a size without direction, so from 5 towards -5 a delta of 4 gives 1.
        Assert.Equal(expected, Mathf.MoveTowards(from, to, delta), 5);
        Assert.Equal(expected, Vec2.MoveTowards(new Vec2(from, 0), new Vec2(to, 0), delta).x, 5);
        Assert.Equal(expected, Vec3.MoveTowards(new Vec3(0, from, 0), new Vec3(0, to, 0), delta).y, 5);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(2f, 10f)]
    public void Lerp_clamps_t_and_lerp_unclamped_does_not(float t, float expected)
    {
        Assert.Equal(expected, Mathf.Lerp(0, 10, t), 5);
        Assert.Equal(expected, Vec2.Lerp(Vec2.zero, new Vec2(10, 0), t).x, 5);
        // Unclamped, a t of 2 runs on to 20 and -1 goes back to -10.
        Assert.Equal(10 * t, Mathf.LerpUnclamped(0, 10, t), 5);
    }

    /// <summary>
    /// The raw difference is wrapped into half a turn either way: 350 - 10 = 340 becomes -20.
    /// Exactly half a turn comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void Delta_angle_is_the_shortest_signed_turn(float a, float b, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(a, b), 4);

    [Fact]
    public void The_small_helpers_hold_their_edges()
    {
        Assert.Equal(5f, Mathf.Clamp(7f, 0f, 5f));
        Assert.Equal(0, Mathf.Clamp(-3, 0, 5));
        Assert.Equal(1f, Mathf.Clamp01(2f));
        Assert.Equal(5f, new Vec3(3, 4, 0).magnitude, 5);
        Assert.Equal(5f, Vec2.Distance(new Vec2(1, 1), new Vec2(4, 5)), 5);
        Assert.Equal(0.5f, Mathf.InverseLerp(2, 4, 3), 5);
        // The short way from 10 to 300 is downwards, so the result is -5. It is not wrapped into 0
        // to 360, hence the added 360.
        Assert.Equal(355f, Mathf.MoveTowardsAngle(10f, 300f, 15f) + 360f, 4);
        // Repeat wraps upwards for negative input, where the % operator would give -0.5.
        Assert.Equal(0.5f, Mathf.Repeat(-1.5f, 1f), 5);
        Assert.Equal(90f, Vec2.Angle(Vec2.right, Vec2.up), 4);
        Assert.Equal(Vec3.forward, Vec3.Cross(Vec3.right, Vec3.up));
        // A half rounds to the even neighbour, so 2.5 gives 2 and not 3.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(new Vec2(3, 4), (Vec2)new Vec3(3, 4, 9));
    }
}
