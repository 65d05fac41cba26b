/*
 * Compares vectors by the length of their difference and rotations by the angle between them, so
 * float rounding does not fail a test.
 */
namespace Hillfire.Engine.Tests.Geometry;

internal static class Approx
{
    public static void Equal(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Rotation expected, Rotation actual, float degrees = 0.05f) =>
        Assert.True(Rotation.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Rotation.Angle(expected, actual)}°)");
}
