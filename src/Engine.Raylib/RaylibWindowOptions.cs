namespace Hillfire.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibWindowOptions
{
    public string title { get; init; } = "Hillfire";

    /// <summary>Starts in borderless full screen on the current monitor (<see cref="fullScreenKeys"/> switch back and forth).</summary>
    public bool fullscreen { get; init; }

    /// <summary>
    /// Holds the frame rate to the display's refresh (vsync), and to <see cref="PacedRate"/> frames a second where
    /// the buffer swap does not wait for the refresh; false draws as fast as the machine goes.
    /// </summary>
    public bool capped { get; init; } = true;

    /// <summary>The frame rate the window paces itself to where vsync is not honoured.</summary>
    public const int PacedRate = 60;

    /// <summary>The keys that switch full screen on and off, whichever scene runs (the game passes its key table's).</summary>
    public IReadOnlyList<KeyCode> fullScreenKeys { get; init; } = [KeyCode.F11];
}
