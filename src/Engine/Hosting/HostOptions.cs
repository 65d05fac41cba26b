namespace Hillfire.Engine;

/// <summary>Settings shared by every host.</summary>
public sealed record HostOptions
{
    /// <summary>Seed of the loop's random generator; null leaves it unseeded.</summary>
    public int? seed { get; init; }

    /// <summary>The profile whose settings are used; null keeps settings in memory (tests).</summary>
    public string? profile { get; init; } = "default";

    /// <summary>Log file; null uses the profile's file in the state folder, "" turns file logging off.</summary>
    public string? logFile { get; init; }

    /// <summary>The scenes the host's loop loads; null starts with none (tests register their own).</summary>
    public SceneRegistry? scenes { get; init; }

    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;

    /// <summary>Applies the options that every host shares to the running loop: generator, settings, log file.</summary>
    public void ApplyCommon()
    {
        if (seed is { } s)
            Random.InitState(s);
        else
            Random.Unseed();
        PlayerPrefs.Open(profile is null ? null : AppPaths.ProfileConfig(profile));
        OpenLog();
    }

    /// <summary>Opens the log file these options name (a host may do it early, before its devices report).</summary>
    public void OpenLog()
    {
        var path = logFile == "" ? null : logFile ?? (profile is null ? null : Path.Combine(AppPaths.StateHome, "logs", profile + ".log"));
        if (path is null)
            Debug.CloseLogFile();
        else if (!string.Equals(Debug.logFilePath, path, StringComparison.Ordinal))
            Debug.OpenLogFile(path);
    }
}
