/*
 * Checks angle normalisation, Euler conversion, composition and interpolation of rotations. Most
 * cases turn about z, where the result can be worked out as a plain angle, and several cross the
 * 0/360 seam, where a naive difference goes the long way round. Results are compared as rotations
 * through Approx where different numbers can describe the same turn.
 */
namespace Hillfire.Engine.Tests.Geometry;

public sealed class RotationTests
{
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(-1e-6f, 0f)]
    [InlineData(-1e-4f, 359.9999f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-725f, 355f)]
    [InlineData(0f, 0f)]
    public void Angles_normalise_into_zero_to_360(float degrees, float expected)
    {
        // Adding 360 to -1e-6 rounds to exactly 360 in float, so that case must become 0, while
        // -1e-4 is large enough to stay just below 360. For -725, three full turns are added: 1080
        // - 725 = 355.
        var a = Rotation.NormalizeAngle(degrees);
        Assert.InRange(a, 0f, 359.99999f);
        Assert.Equal(expected, a, 3);
        // Negative zero equals zero, so the comparison above cannot see it. A float remainder such
        // as -360 % 360 produces it.
        Assert.False(float.IsNegative(a), "negative zero");
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(360f, 0f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(450f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(180f, 180f)]
    public void Euler_angles_read_back_about_z_normalised(float z, float expected)
    {
        var e = Rotation.AboutZ(z).eulerAngles;
        Assert.True(e.z >= 0 && e.z < 360, $"{e.z}");
        Assert.Equal(expected, e.z, 2);
        Assert.Equal(0f, e.x, 3);
        Assert.Equal(0f, e.y, 3);
        Assert.False(float.IsNegative(e.x) || float.IsNegative(e.y) || float.IsNegative(e.z), $"negative component in {e}");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-10f, 200f, -45f)]
    [InlineData(80f, 0f, 350f)]
    [InlineData(90f, 30f, 0f)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = q.eulerAngles;
        foreach (var c in new[] { e.x, e.y, e.z })
            Assert.InRange(c, 0f, 359.9999f);
        // At x = 90 the x and z turns share an axis, so other angles can describe the same
        // rotation. That is why the rotations are compared and not the three numbers.
        Approx.Equal(q, Rotation.Euler(e), 0.1f);
    }

    [Fact]
    public void About_z_turns_counter_clockwise_and_composes()
    {
        Approx.Equal(Vec3.up, Rotation.AboutZ(90) * Vec3.right);
        // The product is evaluated from the left, so the two quarter turns combine into a half
        // turn before the vector is rotated.
        Approx.Equal(new Vec3(-1, 0, 0), Rotation.AboutZ(90) * Rotation.AboutZ(90) * Vec3.right);
        Approx.Equal(Rotation.AboutZ(30), Rotation.Euler(0, 0, 30));
        Approx.Equal(Vec3.right, Rotation.Inverse(Rotation.AboutZ(40)) * (Rotation.AboutZ(40) * Vec3.right));
        Assert.Equal(1f, Rotation.Dot(Rotation.AboutZ(25), Rotation.AboutZ(25)), 5);
    }

    [Theory]
    [InlineData(0f, 90f, 30f, 30f)]
    [InlineData(0f, 90f, 120f, 90f)]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(45f, 45f, 10f, 45f)]
    [InlineData(0f, 170f, 170f, 170f)]
    public void Rotate_towards_turns_by_at_most_the_given_angle_along_the_short_way(float from, float to, float max, float expected)
    {
        // From 350 to 10 the short way is +20, so a limit of 5 gives 355. A limit above the
        // remaining angle, such as 120 for a turn of 90, stops at the target.
        var r = Rotation.RotateTowards(Rotation.AboutZ(from), Rotation.AboutZ(to), max);
        Approx.Equal(Rotation.AboutZ(expected), r);
        // The square root of the dot product with itself is the length, so this catches a result
        // that is no longer a unit rotation.
        Assert.Equal(1f, MathF.Sqrt(Rotation.Dot(r, r)), 4);
    }

    /// <summary>
    /// From 350 to 30 the short arc is 40, and half of it ends at 370, which is 10. A t of 2 is
    /// treated as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(0f, 90f, 0f, 0f)]
    [InlineData(0f, 90f, 1f, 90f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(350f, 30f, 0.5f, 10f)]
    [InlineData(20f, 20.01f, 0.5f, 20.005f)]
    public void Slerp_goes_the_short_way_and_clamps_t(float from, float to, float t, float expected) =>
        Approx.Equal(Rotation.AboutZ(expected), Rotation.Slerp(Rotation.AboutZ(from), Rotation.AboutZ(to), t), 0.01f);

    /// <summary>
    /// The result has no sign and does not exceed 180: 350 and 10 are 20 apart, not 340.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void The_angle_between_rotations_is_the_short_one(float a, float b, float expected) =>
        Assert.Equal(expected, Rotation.Angle(Rotation.AboutZ(a), Rotation.AboutZ(b)), 2);
}
