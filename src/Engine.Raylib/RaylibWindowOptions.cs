namespace Hillfire.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibWindowOptions
{
    public string title { get; init; } = "Hillfire";

    /// <summary>Starts in borderless full screen on the current monitor (F11 switches back and forth).</summary>
    public bool fullscreen { get; init; }

    /// <summary>
    /// Holds the frame rate to the display's refresh (vsync), and to <see cref="PacedRate"/> frames a second where
    /// the buffer swap does not wait for the refresh; false draws as fast as the machine goes.
    /// </summary>
    public bool capped { get; init; } = true;

    /// <summary>The frame rate the window paces itself to where vsync is not honoured.</summary>
    public const int PacedRate = 60;
}
