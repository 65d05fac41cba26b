namespace Hillfire.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibWindowOptions
{
    public string title { get; init; } = "Hillfire";

    /// <summary>Starts in borderless full screen on the current monitor (F11 switches back and forth).</summary>
    public bool fullscreen { get; init; }

    public bool vsync { get; init; } = true;
}
