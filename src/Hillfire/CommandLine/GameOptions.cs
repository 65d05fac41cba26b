using Hillfire.Engine;

namespace Hillfire.CommandLine;

/// <summary>What the command line asked for; defaults are those of a plain <c>dotnet run</c>.</summary>
public sealed record GameOptions
{
    public int Scene { get; init; }
    public string Profile { get; init; } = "default";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The size came from <c>--window</c>; only such a size is checked against the display's.</summary>
    public bool WindowGiven { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The window draws as fast as it can instead of keeping to the display's refresh.</summary>
    public bool Uncapped { get; init; }

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG of the last frame drawn (window mode only).</summary>
    public string? Screenshot { get; init; }

    public int? Seed { get; init; }
    public string? LogFile { get; init; }
    public bool Showcase { get; init; }

    /// <summary>Who the built-in pilot plays for: "local" is the player's side of the local battle; null is nobody.</summary>
    public string? Autoplay { get; init; }

    /// <summary>Print the battle's result line and exit once it is shown.</summary>
    public bool UntilResult { get; init; }

    /// <summary>The bot's level in the local battle for this run; null plays the level stored in the profile.</summary>
    public Project.Game.BotDifficulty? Difficulty { get; init; }

    /// <summary>Print "scene N loaded" and exit once this scene has loaded.</summary>
    public int? UntilScene { get; init; }

    /// <summary>The service to use; null uses the one on this machine, hosting it when none answers.</summary>
    public Uri? Backend { get; init; }

    /// <summary>Reach no service at all.</summary>
    public bool Offline { get; init; }

    public HostOptions ToHostOptions() => new()
    {
        seed = Seed,
        profile = Profile,
        logFile = LogFile,
        width = Width,
        height = Height,
    };
}
