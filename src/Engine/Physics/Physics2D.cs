namespace Hillfire.Engine;

/// <summary>Queries and settings of the 2-D physics world of the running loop; each loop has its own settings.</summary>
public static class Physics2D
{
    /// <summary>The gravity of the 2-D world in which bodies move; read at every step.</summary>
    public static Vec2 gravity
    {
        get => LoopState.current.gravity2D;
        set => LoopState.current.gravity2D = value;
    }

    /// <summary>Whether ray casts report trigger colliders too.</summary>
    public static bool queriesHitTriggers
    {
        get => LoopState.current.queriesHitTriggers;
        set => LoopState.current.queriesHitTriggers = value;
    }

    /// <summary>
    /// The closest collider that a ray from <paramref name="origin"/> along <paramref name="direction"/> meets
    /// within <paramref name="distance"/>; a result that converts to false when it meets none.
    /// </summary>
    public static RaycastHit2D Raycast(Vec2 origin, Vec2 direction, float distance = float.PositiveInfinity)
    {
        var world = GameLoop.current?.FindSystem<PhysicsWorld2D>();
        return world is null ? default : world.Raycast(origin, direction, distance);
    }

    /// <summary>
    /// As <see cref="Raycast(Vec2, Vec2, float)"/>, counting only the colliders for which
    /// <paramref name="filter"/> holds: the ray passes through the others.
    /// </summary>
    public static RaycastHit2D Raycast(Vec2 origin, Vec2 direction, float distance, Func<Collider2D, bool> filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var world = GameLoop.current?.FindSystem<PhysicsWorld2D>();
        return world is null ? default : world.Raycast(origin, direction, distance, filter);
    }
}
