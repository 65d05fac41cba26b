namespace Hillfire.Engine;

/// <summary>The 3-D physics settings of the running loop: the gravity that flight paths and aiming read.</summary>
public static class Physics
{
    public static Vec3 gravity
    {
        get => LoopState.current.gravity3D;
        set => LoopState.current.gravity3D = value;
    }
}
