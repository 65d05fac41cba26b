namespace Hillfire.Backend.Storage;

/// <summary>Where the service keeps its data when it is not told.</summary>
public static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/hillfire/backend, or ~/.local/share/hillfire/backend without it.</summary>
    public static string Default
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "hillfire", "backend");
        }
    }

    /// <summary>Creates the folder readable only by this user, as it will hold the signing key.</summary>
    public static string Prepare(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(full);
            else
                Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return full;
    }
}
