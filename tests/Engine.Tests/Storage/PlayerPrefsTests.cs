/*
 * Checks that PlayerPrefs writes each change to a settings file per profile, reads it back and
 * recovers from a damaged file. The settings, the root folder and the log event are static, so the
 * constructor redirects them and Dispose undoes the redirection; the shared collection keeps these
 * tests from running beside others in it. Messages logged meanwhile are collected so that a test
 * can require a warning or the lack of one. Closing with Open(null) or opening again makes the
 * next read come from disk.
 */
namespace Hillfire.Engine.Tests.Storage;

/// <summary>Settings live under a temporary root that each test deletes.</summary>
[Collection(ProcessWideState.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the new Guid gives each one a folder of
    /// its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "hillfire-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Text, LogType Kind)> messages = new();

    public PlayerPrefsTests()
    {
        Debug.echoToConsole = false;
        AppPaths.rootOverride = root;
        Debug.messageReceived += OnMessage;
    }

    private void OnMessage(string text, string stack, LogType kind) => messages.Add((text, kind));

    public void Dispose()
    {
        Debug.messageReceived -= OnMessage;
        // The settings are closed while the override still points at the temporary root, and only
        // then is the folder deleted.
        PlayerPrefs.Open(null);
        AppPaths.rootOverride = null;
        // Directory.Delete throws when the folder is missing, and a test that wrote nothing may
        // not have made one.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Worked out on each read, because the path depends on the override; a field initialiser would
    /// run before the constructor sets it.
    /// </summary>
    private string Profile => AppPaths.ProfileConfig("alice");

    [Fact]
    public void Values_are_written_at_once_and_read_back_after_opening_again()
    {
        PlayerPrefs.Open(Profile);
        Assert.Equal(0, PlayerPrefs.GetInt("volume"));
        Assert.Equal(7, PlayerPrefs.GetInt("volume", 7));
        // Asking with a default of 7 has not stored anything.
        Assert.False(PlayerPrefs.HasKey("volume"));

        PlayerPrefs.SetInt("volume", 80);
        PlayerPrefs.SetInt("tanks", -3);
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");

        PlayerPrefs.Open(null);
        // With nothing open the key is unknown, so the 80 read below must come from the file. Save
        // was not called, so SetInt and DeleteKey wrote it themselves.
        Assert.False(PlayerPrefs.HasKey("volume"));
        PlayerPrefs.Open(Profile);
        Assert.Equal(80, PlayerPrefs.GetInt("volume"));
        Assert.Equal(-3, PlayerPrefs.GetInt("tanks"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.StartsWith(root, PlayerPrefs.path, StringComparison.Ordinal);

        // Another profile has settings of its own.
        PlayerPrefs.Open(AppPaths.ProfileConfig("bob"));
        Assert.False(PlayerPrefs.HasKey("volume"));
        Assert.DoesNotContain(messages, m => m.Kind != LogType.Log);
    }

    [Fact]
    public void Writing_leaves_only_the_settings_file_behind()
    {
        PlayerPrefs.Open(Profile);
        for (var i = 0; i < 5; i++)
            PlayerPrefs.SetInt("k" + i, i);
        PlayerPrefs.Save();
        // Any temporary file left by the five writes or by Save would show up in this listing.
        Assert.Equal(["settings.json"], Directory.GetFiles(Profile).Select(Path.GetFileName));
    }

    /// <summary>
    /// Some entries are not JSON, while others parse but hold no usable whole number: a text, 1.5,
    /// an array at the root, or 99999999999, which is above the int limit of 2147483647.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        "{\"volume\": 8"u8.ToArray(),
        "not json at all"u8.ToArray(),
        Array.Empty<byte>(),
        "{\"volume\": \"loud\"}"u8.ToArray(),
        "{\"volume\": 99999999999}"u8.ToArray(),
        "[1, 2, 3]"u8.ToArray(),
        "{\"volume\": 1.5}"u8.ToArray(),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0xC3, 0x28, 0x00 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_defaults_and_a_warning_and_the_next_write_repairs_it(byte[] content)
    {
        Directory.CreateDirectory(Profile);
        File.WriteAllBytes(Path.Combine(Profile, "settings.json"), content);

        PlayerPrefs.Open(Profile);

        Assert.Equal(0, PlayerPrefs.GetInt("volume"));
        // An unusable value counts as absent, not as a stored 0.
        Assert.False(PlayerPrefs.HasKey("volume"));
        Assert.Contains(messages, m => m.Kind == LogType.Warning && m.Text.Contains("settings", StringComparison.OrdinalIgnoreCase));

        PlayerPrefs.SetInt("volume", 5);
        PlayerPrefs.Open(Profile);
        Assert.Equal(5, PlayerPrefs.GetInt("volume"));
    }

    [Fact]
    public void A_headless_host_with_a_profile_keeps_its_settings_under_the_overridden_root()
    {
        // The host opens the profile named in its options, so no call to PlayerPrefs.Open is
        // needed. The second host reads the value after the first has been disposed.
        using (var host = new HeadlessHost(new HostOptions { profile = "carol", logFile = "" }))
            PlayerPrefs.SetInt("wins", 3);
        Assert.True(File.Exists(Path.Combine(AppPaths.ProfileConfig("carol"), "settings.json")));
        using (var host = new HeadlessHost(new HostOptions { profile = "carol", logFile = "" }))
            Assert.Equal(3, PlayerPrefs.GetInt("wins"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".hidden")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("name with space")]
    public void Profile_names_that_would_escape_or_break_the_folder_are_refused(string name) =>
        Assert.Throws<ArgumentException>(() => AppPaths.ProfileConfig(name));
}
