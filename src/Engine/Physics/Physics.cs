namespace Hillfire.Engine;

/// <summary>The 3-D physics settings: the gravity that flight paths and aiming read.</summary>
public static class Physics
{
    public static Vec3 gravity { get; set; } = new(0, -9.81f, 0);
}
