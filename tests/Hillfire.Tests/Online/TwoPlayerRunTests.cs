/*
 * Drives real game processes against a service on the loopback address and judges them from
 * outside, by exit code, output, log, an account file and an online flag in the database. Where
 * two games must be matched, the second starts only once the first one's log shows "findmatch".
 * The processes are held in using declarations, so they are disposed of when a test method ends,
 * before Dispose deletes the folder they wrote to.
 */
using System.Text.Json;
using Hillfire.Cloud;

namespace Hillfire.Tests.Online;

/// <summary>
/// Whole games in processes of their own, as two players on one desktop start them: each with its own
/// profile and XDG folders, signing in as guests and searching through the menu until both are in the
/// online battle.
/// </summary>
public sealed class TwoPlayerRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test has its own root and profile "a" of
    /// one test never sees the files of another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("hillfire-two-players-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The shared arguments come first and the extras follow: Player("b", "--until-scene", "2")
    /// ends in "--autoplay online --until-scene 2".
    /// </summary>
    private static string[] Player(string profile, params string[] more) =>
        ["--headless", "--profile", profile, "--autoplay", "online", .. more];

    [Fact]
    public void Two_games_meet_on_the_service_the_first_one_hosts_and_both_reach_the_online_battle()
    {
        // Both games get this same address and the test starts no service on it, so the first has
        // to host one and the second has to find it there.
        var address = new Dictionary<string, string> { [GameProcess.ServiceVariable] = $"http://127.0.0.1:{GameProcess.FreePort()}" };
        using var first = GameProcess.Game(Path.Combine(root, "a"), address, Player("a"));
        Assert.True(GameProcess.Until(() => first.LogOf("a").Contains("findmatch", StringComparison.Ordinal), 60), first.ToString());
        // Checked once, without polling, so it relies on the hosting line being logged before
        // "findmatch".
        Assert.Contains("Hosting the service at", first.LogOf("a"), StringComparison.Ordinal);
        // Only the second game is told to stop at scene 2. The first must stay alive, because it
        // hosts the service the second is playing through.
        using var second = GameProcess.Game(Path.Combine(root, "b"), address, Player("b", "--until-scene", "2"));

        Assert.True(second.WaitForExit(60), second.ToString());
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("scene 2 loaded", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Hosting the service", second.LogOf("b"), StringComparison.Ordinal);
        Assert.Contains("scene 2 loaded", second.LogOf("b"), StringComparison.Ordinal);
        // The first game has no scene to stop at, so its log is polled instead of its exit code,
        // and it may load the scene a little after the second.
        Assert.True(GameProcess.Until(() => first.LogOf("a").Contains("scene 2 loaded", StringComparison.Ordinal), 30), first.ToString());
    }

    [Fact]
    public void Two_games_with_backend_reach_the_online_battle_on_a_standalone_service_and_host_none()
    {
        var port = GameProcess.FreePort();
        using var service = GameProcess.Service(Path.Combine(root, "service"), port);
        // The games start only after the service reports that it is listening, so their first
        // request does not meet a closed port.
        Assert.True(GameProcess.Until(() => service.Output.Contains("listening", StringComparison.Ordinal), 60), service.ToString());
        var url = $"http://127.0.0.1:{port}";
        // The default address points nowhere: with --backend the games must not look there, nor host a service.
        var elsewhere = new Dictionary<string, string> { [GameProcess.ServiceVariable] = $"http://127.0.0.1:{GameProcess.FreePort()}" };
        // Here both games may exit at scene 2, since neither carries the service for the other.
        using var first = GameProcess.Game(Path.Combine(root, "a"), elsewhere, Player("a", "--backend", url, "--until-scene", "2"));
        // Two searches at the very same moment both wait and never meet: the second player searches once the first waits.
        Assert.True(GameProcess.Until(() => first.LogOf("a").Contains("findmatch", StringComparison.Ordinal), 60), first.ToString());
        using var second = GameProcess.Game(Path.Combine(root, "b"), elsewhere, Player("b", "--backend", url, "--until-scene", "2"));

        foreach (var (game, profile) in new[] { (first, "a"), (second, "b") })
        {
            Assert.True(game.WaitForExit(60), game.ToString());
            Assert.True(game.ExitCode == 0, game.ToString());
            Assert.Contains("scene 2 loaded", game.Output, StringComparison.Ordinal);
            Assert.Contains("scene 2 loaded", game.LogOf(profile), StringComparison.Ordinal);
            Assert.DoesNotContain("Hosting the service", game.LogOf(profile), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Headless_the_menu_that_talks_to_the_service_keeps_to_the_wall_clock()
    {
        // 360 frames of 1/60 s: six seconds of the menu must take six seconds, however fast the machine.
        var address = new Dictionary<string, string> { [GameProcess.ServiceVariable] = $"http://127.0.0.1:{GameProcess.FreePort()}" };
        // Started before the process, so start-up time counts too. The check below is a lower
        // bound, 360 / 60 = 6 seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var game = GameProcess.Game(Path.Combine(root, "solo"), address, "--headless", "--profile", "solo", "--frames", "360");
        Assert.True(game.WaitForExit(60), game.ToString());
        Assert.True(game.ExitCode == 0, game.ToString());
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(6), $"360 frames of the menu took {clock.Elapsed}");
    }

    [Fact]
    public async Task A_killed_game_is_offline_within_ten_seconds()
    {
        var port = GameProcess.FreePort();
        using var service = GameProcess.Service(Path.Combine(root, "service"), port);
        Assert.True(GameProcess.Until(() => service.Output.Contains("listening", StringComparison.Ordinal), 60), service.ToString());
        var url = new Uri($"http://127.0.0.1:{port}/");
        using var game = GameProcess.Game(Path.Combine(root, "a"), null, Player("a", "--backend", url.AbsoluteUri));
        var account = Path.Combine(game.Home, "config", "hillfire", "a", "cloud", "account.json");
        // The game writes this file under its own config folder; its uid names the database path
        // to watch.
        Assert.True(GameProcess.Until(() => File.Exists(account), 60), game.ToString());
        var uid = JsonDocument.Parse(File.ReadAllText(account)).RootElement.GetProperty("uid").GetString()!;

        // A second client inside the test process, with its own profile folder and guest account,
        // so the flag is read from the service and not from the game.
        await using var watcher = CloudApp.Create(new CloudOptions
        {
            ServiceAddress = url,
            ProfileFolder = Path.Combine(root, "watcher"),
            MainThread = new SynchronizationContext(),
        });
        await watcher.Auth.SignInAnonymouslyAsync();
        var flag = watcher.Database.GetReference($"users/{uid}/online");
        async Task<object?> Read() => (await flag.GetValueAsync()).Value;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A missing flag reads as not true and keeps the loop waiting. Seeing true first matters:
        // otherwise a false from before the kill could end the second loop at once.
        while (await Read() is not true)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the game never marked itself online\n" + game);
            await Task.Delay(100);
        }

        // Restarted just before the kill, so the ten seconds leave out the wait for the game to
        // come online.
        clock.Restart();
        game.Kill();
        // Only an explicit false ends the wait; a missing value does not count as offline.
        while (await Read() is not false)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"still online {clock.Elapsed} after the kill");
            await Task.Delay(100);
        }
    }
}
