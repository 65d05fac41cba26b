using System.Text.Json;

namespace Hillfire.Cloud.Auth;

/// <summary>
/// The remembered account of a profile: user id, refresh token and the service it belongs to, in a file
/// only the profile's user can read. Written to a temporary file and renamed, so a crash leaves the old
/// or the new account, never half of one.
/// </summary>
internal static class AccountFile
{
    public const string FileName = "account.json";

    public sealed record Content(string Uid, string RefreshToken, string Service);

    public static string FolderOf(string profileFolder) => Path.Combine(profileFolder, "cloud");

    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static Content? Read(string profileFolder)
    {
        var path = Path.Combine(FolderOf(profileFolder), FileName);
        try
        {
            if (!File.Exists(path))
                return null;
            var content = JsonSerializer.Deserialize<Content>(File.ReadAllText(path), JsonSerializerOptions.Web);
            return content is { Uid.Length: > 0, RefreshToken.Length: > 0 } ? content : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged file means no remembered account: the player signs in again.
            return null;
        }
    }

    public static void Write(string profileFolder, Content content)
    {
        var folder = FolderOf(profileFolder);
        EnsureFolder(folder);
        var path = Path.Combine(folder, FileName);
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, content, JsonSerializerOptions.Web);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    public static void Delete(string profileFolder)
    {
        var path = Path.Combine(FolderOf(profileFolder), FileName);
        if (File.Exists(path))
            File.Delete(path);
    }
}
