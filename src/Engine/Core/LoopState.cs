namespace Hillfire.Engine;

/// <summary>
/// The settings and per-frame values of one loop that game code reaches through static accessors
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, <see cref="Random"/>, the gravity of
/// <see cref="Physics"/> and <see cref="Physics2D"/>). Outside any loop the accessors use a state of the
/// calling thread, so code that runs without an engine (content generation, tests of pure code) still works.
/// </summary>
internal sealed class LoopState
{
    [ThreadStatic] private static LoopState? detached;

    public readonly FrameClock clock = new();
    public readonly InputState input = new();
    public int screenWidth = 1280;
    public int screenHeight = 720;
    public System.Random random = new();
    public Vec2 gravity2D = new(0, -9.81f);
    public Vec3 gravity3D = new(0, -9.81f, 0);
    public bool queriesHitTriggers = true;

    /// <summary>
    /// Counts changes to the shape of the object trees (a parent set or cleared, a component added or removed):
    /// what is laid out from the trees stays valid while it stands still.
    /// </summary>
    public int hierarchyVersion;

    /// <summary>The running loop's state, or the calling thread's own when no loop is running.</summary>
    public static LoopState current => GameLoop.current?.state ?? (detached ??= new LoopState());
}
