using System.Text.Json;

namespace Hillfire.Engine;

/// <summary>
/// Persisted integer settings of the current profile, in settings.json of the profile's config folder.
/// Every change is written at once, atomically (a temporary file renamed over the old one), so a crash
/// never leaves half a file. An unreadable or damaged file gives defaults and a logged warning.
/// </summary>
public static class PlayerPrefs
{
    private static readonly object gate = new();
    private static Dictionary<string, int> values = new();
    private static string? filePath;

    /// <summary>The file of the open profile; null when settings live in memory only.</summary>
    public static string? path => filePath;

    /// <summary>Opens the settings in <paramref name="profileFolder"/>; a null folder keeps them in memory only.</summary>
    public static void Open(string? profileFolder)
    {
        lock (gate)
        {
            filePath = profileFolder is null ? null : Path.Combine(profileFolder, "settings.json");
            values = filePath is null ? new() : Load(filePath);
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            SaveLocked();
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key))
                SaveLocked();
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            SaveLocked();
        }
    }

    /// <summary>Writes the settings now (they are also written on every change).</summary>
    public static void Save()
    {
        lock (gate)
            SaveLocked();
    }

    private static Dictionary<string, int> Load(string file)
    {
        if (!File.Exists(file))
            return new();
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file));
            return parsed ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning($"Settings file {file} cannot be read ({e.Message}); using defaults.");
            return new();
        }
    }

    private static void SaveLocked()
    {
        if (filePath is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var temp = filePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Settings cannot be saved to {filePath}: {e.Message}");
        }
    }
}
