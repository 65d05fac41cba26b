namespace Hillfire.Engine;

/// <summary>The frame clock. Inside <c>FixedUpdate</c>, <see cref="deltaTime"/> is the fixed step.</summary>
public static class Time
{
    /// <summary>Seconds the current frame covers; the fixed step inside <c>FixedUpdate</c>.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>The physics step, 0.02 s unless the game sets another.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest span one frame may simulate, so a stall does not run hundreds of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game time at the start of this frame (the fixed-step time inside <c>FixedUpdate</c>).</summary>
    public static float time { get; internal set; }

    public static float fixedTime { get; internal set; }

    /// <summary>Frames started since the engine started; the first frame is 1.</summary>
    public static int frameCount { get; internal set; }

    public static bool inFixedTimeStep { get; internal set; }

    public static float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(startStamp).TotalSeconds;

    private static long startStamp = System.Diagnostics.Stopwatch.GetTimestamp();

    internal static void Reset()
    {
        deltaTime = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        time = 0;
        fixedTime = 0;
        frameCount = 0;
        inFixedTimeStep = false;
        startStamp = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}
