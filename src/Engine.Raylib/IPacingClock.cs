namespace Hillfire.Engine.Raylib;

/// <summary>The time and the waits the frame pacer works with: the window uses <see cref="SystemPacingClock"/>, tests a clock they move themselves.</summary>
public interface IPacingClock
{
    /// <summary>Monotonic time since some fixed start.</summary>
    TimeSpan now { get; }

    /// <summary>Blocks the thread for about <paramref name="duration"/>; the system may wake it late.</summary>
    void Sleep(TimeSpan duration);

    /// <summary>Lets another thread run for a moment: the last, short part of a wait.</summary>
    void Yield();
}
