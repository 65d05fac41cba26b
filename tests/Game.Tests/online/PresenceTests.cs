/*
 * Checks the online flag, the old match and the waiting entry that a player's GameDatabase manager
 * keeps in the service. Each test creates a player, starts a manager for it and runs frames until
 * the expected value can be read back. The service is shared by the class, and one test restarts
 * it.
 */
using Project.Data;
using Project.Game;

namespace Hillfire.Game.Tests.online;

[Collection(ProcessWideState.Name)]
public sealed class PresenceTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public void The_flag_is_true_once_connected_and_an_old_hosted_match_is_cleared()
    {
        using var online = new Online(service);
        var player = online.NewPlayer();
        online.Set(player, $"game/match/{player.uid}", new Dictionary<string, object>
        {
            ["users"] = new Dictionary<string, object> { [player.uid] = new Dictionary<string, object> { ["hp"] = "100" } },
            ["ground"] = 1,
        });
        // No flag exists before the manager, so the "true" awaited below is the manager's doing.
        Assert.Null(online.Flag(player, player));

        online.Manager(player);

        online.Until(() => online.Flag(player, player) == "true", "the online flag is true");
        // Read once without waiting: the old match must be gone by the time the flag is true.
        Assert.Null(online.Json(player, $"game/match/{player.uid}"));
        Assert.Contains("....", online.Log);
        Assert.Contains("True", online.Log);
    }

    [Fact]
    public async Task After_a_lost_connection_the_reconnection_registers_the_reset_again_and_writes_true()
    {
        using var online = new Online(service);
        var player = online.NewPlayer();
        online.Manager(player);
        online.Until(() => online.Flag(player, player) == "true", "the online flag is true");

        // Restarts on another thread so that frames keep running while the connection is down.
        var restart = Task.Run(() => service.RestartAsync(TimeSpan.FromMilliseconds(300)));
        online.Until(() => restart.IsCompleted, "the service restarts", 30);
        // The wait above sees only completion; awaiting rethrows a failed restart.
        await restart;
        // The log counts from its first "False": True, False, True leaves False, True and passes,
        // while True alone leaves nothing.
        online.Until(() => online.Log.SkipWhile(l => l != "False").Contains("True"), "a new \"connected\" delivery after the drop", 20);
        // A second client reads the flag, because the player's own is closed below.
        var watcher = online.NewPlayer("watcher");
        online.Until(() => online.Flag(watcher, player) == "true", "the flag is true after the reconnection");

        // The reset belongs to the new connection: when that one ends, the service writes false.
        var closing = player.app.DisposeAsync().AsTask();
        online.Until(() => online.Flag(watcher, player) == "false", "the flag falls when the new connection ends");
        await closing;
    }

    [Fact]
    public void A_newer_manager_destroys_the_older_whose_clean_up_takes_the_player_off_the_waiting_list()
    {
        using var online = new Online(service);
        var player = online.NewPlayer();
        var older = online.Manager(player);
        online.Until(() => online.Flag(player, player) == "true", "the online flag is true");
        older.FindMatch();
        online.Until(() => older.matchmakingState == GameDatabase.MatchmakingState.Waiting, "the player waits");
        // The value is raw JSON, so the string keeps its quotes.
        Assert.Equal("\"finding\"", online.Json(player, $"game/playerfinding/{player.uid}"));

        var newer = online.Manager(player);
        online.host.Step();

        Assert.True(older.isDestroyed);
        Assert.Same(newer, GameDatabase.instance);
        Assert.Equal(1, online.Count("Clear"));
        // The removal goes through the service, so it is awaited, while the destruction is checked
        // after one frame.
        online.Until(() => online.Json(player, $"game/playerfinding/{player.uid}") is null, "the waiting entry is removed");
        Assert.Equal(GameDatabase.MatchmakingState.Idle, newer.matchmakingState);
    }
}
