namespace Hillfire.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibWindowOptions
{
    /// <summary>The smallest window the game lays out: the command line takes no smaller size and the window is not dragged smaller.</summary>
    public const int SmallestWidth = 160;

    /// <summary>See <see cref="SmallestWidth"/>.</summary>
    public const int SmallestHeight = 120;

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
