namespace Hillfire.Tests.Online;

/// <summary>
/// The tank chosen in each player's garage is the one that player drives in the online battle, and the one
/// the other player sees: two games in processes of their own, each with the setting "tank" of its profile.
/// </summary>
public sealed class ChosenTankRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("hillfire-chosen-tank-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Home(string profile, int tank)
    {
        var home = Path.Combine(root, profile);
        var settings = Directory.CreateDirectory(Path.Combine(home, "config", "hillfire", profile)).FullName;
        File.WriteAllText(Path.Combine(settings, "settings.json"), $$"""{ "tank": {{tank}} }""");
        return home;
    }

    [Fact]
    public void Each_player_drives_the_tank_of_its_own_garage_and_sees_the_other_players()
    {
        var port = GameProcess.FreePort();
        using var service = GameProcess.Service(Path.Combine(root, "service"), port);
        Assert.True(GameProcess.Until(() => service.Output.Contains("listening", StringComparison.Ordinal), 60), service.ToString());
        var url = $"http://127.0.0.1:{port}";
        var elsewhere = new Dictionary<string, string> { [GameProcess.ServiceVariable] = $"http://127.0.0.1:{GameProcess.FreePort()}" };
        string[] Player(string profile) => ["--headless", "--profile", profile, "--autoplay", "online", "--backend", url];

        using var glacier = GameProcess.Game(Home("a", 2), elsewhere, Player("a"));
        Assert.True(GameProcess.Until(() => glacier.LogOf("a").Contains("findmatch", StringComparison.Ordinal), 60), glacier.ToString());
        using var ember = GameProcess.Game(Home("b", 3), elsewhere, Player("b"));

        // Each tank's line is logged as it spawns, the opponent's first as often as not: wait for both lines.
        static bool Spawned(string log) => log.Contains("player: ", StringComparison.Ordinal) && log.Contains("opponent: ", StringComparison.Ordinal);
        Assert.True(GameProcess.Until(() => Spawned(glacier.LogOf("a")) && Spawned(ember.LogOf("b")), 90), $"{glacier}\n{ember}");
        Assert.Contains("player: Glacier", glacier.LogOf("a"), StringComparison.Ordinal);
        Assert.Contains("opponent: Ember", glacier.LogOf("a"), StringComparison.Ordinal);
        Assert.Contains("player: Ember", ember.LogOf("b"), StringComparison.Ordinal);
        Assert.Contains("opponent: Glacier", ember.LogOf("b"), StringComparison.Ordinal);
    }
}
