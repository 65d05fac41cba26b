namespace Hillfire.Engine;

/// <summary>Where the game keeps its files, after the desktop's conventions (XDG folders on Linux).</summary>
public static class AppPaths
{
    public const string AppFolder = "hillfire";

    /// <summary>Overrides every base folder (tests point it at a temporary folder).</summary>
    public static string? rootOverride { get; set; }

    public static string ConfigHome => Base("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData);
    public static string DataHome => Base("XDG_DATA_HOME", Path.Combine(".local", "share"), Environment.SpecialFolder.LocalApplicationData);
    public static string StateHome => Base("XDG_STATE_HOME", Path.Combine(".local", "state"), Environment.SpecialFolder.LocalApplicationData);

    /// <summary>The folder of one profile's settings and account files.</summary>
    public static string ProfileConfig(string profile) => Path.Combine(ConfigHome, CheckProfile(profile));

    /// <summary>Profile names become folder names: letters, digits, '-', '_' and '.' only, no leading dot.</summary>
    public static string CheckProfile(string profile)
    {
        if (string.IsNullOrEmpty(profile) || profile.Length > 64 || profile[0] == '.'
            || !profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new ArgumentException($"Profile name '{profile}' is not allowed: use 1 to 64 letters, digits, '-', '_' or '.'.", nameof(profile));
        return profile;
    }

    private static string Base(string variable, string homeRelative, Environment.SpecialFolder fallback)
    {
        if (rootOverride is { } root)
            return Path.Combine(root, variable.ToLowerInvariant(), AppFolder);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var env = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env))
                return Path.Combine(env, AppFolder);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, homeRelative, AppFolder);
        }
        return Path.Combine(Environment.GetFolderPath(fallback), AppFolder);
    }
}
