/*
 * GameLoop rewrites these values each frame, switching time and deltaTime to fixed-step values
 * during fixed steps.
 */
namespace Hillfire.Engine;

/// <summary>The values behind <see cref="Time"/> for one loop.</summary>
internal sealed class FrameClock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float unscaledTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    /// <summary>
    /// Caps the frame's delta before timeScale applies: a 1 s stall adds 0.333 s, about 16 default
    /// fixed steps.
    /// </summary>
    public float maximumDeltaTime = 1f / 3f;
    public float time;
    public float fixedTime;
    public int frameCount;
    public bool inFixedTimeStep;
    public readonly long startStamp = System.Diagnostics.Stopwatch.GetTimestamp();
}
