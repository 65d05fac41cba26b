namespace Hillfire.Engine;

/// <summary>The running loop's frame clock. Inside <c>FixedUpdate</c>, <see cref="deltaTime"/> is the fixed step.</summary>
public static class Time
{
    private static FrameClock clock => LoopState.current.clock;

    /// <summary>Seconds the current frame covers; the fixed step inside <c>FixedUpdate</c>.</summary>
    public static float deltaTime
    {
        get => clock.deltaTime;
        internal set => clock.deltaTime = value;
    }

    /// <summary>
    /// How fast game time runs: 1 is real time, 0 stops it. Scaled time drives <see cref="deltaTime"/>,
    /// <see cref="time"/>, the fixed steps (physics) and <c>WaitForSeconds</c>, so at 0 nothing that moves by
    /// time moves, while <c>Update</c> still runs every frame (a pause panel reads its keys). It belongs to the
    /// loop and outlives scenes: whoever sets it sets it back.
    /// </summary>
    public static float timeScale
    {
        get => clock.timeScale;
        set => clock.timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
    }

    /// <summary>Seconds the current frame covers on the wall clock, whatever <see cref="timeScale"/> is.</summary>
    public static float unscaledDeltaTime
    {
        get => clock.unscaledDeltaTime;
        internal set => clock.unscaledDeltaTime = value;
    }

    /// <summary>Every frame's <see cref="unscaledDeltaTime"/> summed, this frame's included, as <see cref="time"/> sums the scaled ones.</summary>
    public static float unscaledTime
    {
        get => clock.unscaledTime;
        internal set => clock.unscaledTime = value;
    }

    /// <summary>The physics step, 0.02 s unless the game sets another.</summary>
    public static float fixedDeltaTime
    {
        get => clock.fixedDeltaTime;
        set => clock.fixedDeltaTime = value;
    }

    /// <summary>Longest span one frame may simulate, so a stall does not run hundreds of fixed steps.</summary>
    public static float maximumDeltaTime
    {
        get => clock.maximumDeltaTime;
        set => clock.maximumDeltaTime = value;
    }

    /// <summary>Game time at the start of this frame (the fixed-step time inside <c>FixedUpdate</c>).</summary>
    public static float time
    {
        get => clock.time;
        internal set => clock.time = value;
    }

    public static float fixedTime
    {
        get => clock.fixedTime;
        internal set => clock.fixedTime = value;
    }

    /// <summary>Frames started since the loop started; the first frame is 1.</summary>
    public static int frameCount
    {
        get => clock.frameCount;
        internal set => clock.frameCount = value;
    }

    public static bool inFixedTimeStep
    {
        get => clock.inFixedTimeStep;
        internal set => clock.inFixedTimeStep = value;
    }

    /// <summary>Wall-clock seconds since the running loop started.</summary>
    public static float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(clock.startStamp).TotalSeconds;
}
