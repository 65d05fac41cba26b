/*
 * Checks that the dependency check reports the right status for a good set of options and for each
 * way of spoiling the address or the profile folder. No service is started here, so Available does
 * not depend on reaching one.
 */
namespace Hillfire.Cloud.Tests;

public sealed class DependencyTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "hillfire-deps-" + Guid.NewGuid().ToString("N"));

    public DependencyTests() => Directory.CreateDirectory(root);

    /// <summary>
    /// Each value except Good spoils one option and leaves the other valid, so the reported status
    /// can only come from that option.
    /// </summary>
    public enum Setup
    {
        Good,
        NoAddress,
        FtpAddress,
        NoProfile,
        RelativeProfile,
        ProfileIsAFile,
    }

    [Theory]
    [InlineData(Setup.Good, DependencyStatus.Available)]
    [InlineData(Setup.NoAddress, DependencyStatus.UnavailableInvalidAddress)]
    [InlineData(Setup.FtpAddress, DependencyStatus.UnavailableInvalidAddress)]
    [InlineData(Setup.NoProfile, DependencyStatus.UnavailableStorage)]
    [InlineData(Setup.RelativeProfile, DependencyStatus.UnavailableStorage)]
    [InlineData(Setup.ProfileIsAFile, DependencyStatus.UnavailableStorage)]
    public async Task Check_names_what_is_missing(Setup setup, DependencyStatus expected)
    {
        // Written in every case but used only by ProfileIsAFile, where a file stands in the place
        // of the folder.
        var file = Path.Combine(root, "file");
        await File.WriteAllTextAsync(file, "");
        var options = new CloudOptions
        {
            ServiceAddress = setup switch
            {
                Setup.NoAddress => null,
                Setup.FtpAddress => new Uri("ftp://127.0.0.1/"),
                _ => new Uri("http://127.0.0.1:9/"),
            },
            ProfileFolder = setup switch
            {
                Setup.NoProfile => null,
                Setup.RelativeProfile => "profile",
                Setup.ProfileIsAFile => file,
                _ => Path.Combine(root, "profile"),
            },
        };
        await using var app = CloudApp.Create(options);
        Assert.Equal(expected, await app.CheckDependenciesAsync());
    }

    /// <summary>
    /// Runs after the test method, when its app has already been disposed and no longer uses the
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);
}
