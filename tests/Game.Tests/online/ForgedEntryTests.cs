/*
 * Lets a second player overwrite the first one's waiting entry with a value that is no user id,
 * and checks that the search neither follows it nor ends. The rules are set when the fixture is
 * built, before `InitializeAsync` runs.
 */
using Project.Game;
using State = Project.Data.GameDatabase.MatchmakingState;

namespace Hillfire.Game.Tests.online;

/// <summary>A service whose rules let anyone write any waiting entry, as the game's own rules never do.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ForgedEntryTests : IAsyncLifetime
{
    private readonly ServiceFixture service = new()
    {
        rules = """
            tree users
                read: true
                write: true
            tree game
                read: true
                write: true
            """,
    };

    public Task InitializeAsync() => service.InitializeAsync();

    public Task DisposeAsync() => service.DisposeAsync();

    [Fact]
    public void A_waiting_entry_that_names_no_user_is_not_followed_and_the_player_goes_on_waiting()
    {
        using var online = new Online(service);
        var me = online.NewPlayer();
        var forger = online.NewPlayer("forger");
        var manager = online.Manager(me);
        manager.FindMatch();
        online.Until(() => manager.matchmakingState == State.Waiting, "the player waits");

        // Slashes after the forger's id turn the value into a longer path, which must not be used
        // as one.
        online.Set(forger, $"game/playerfinding/{me.uid}", $"{forger.uid}/shoot/listshoot");

        // The entry is read as JSON, so the quotes belong to the expected text.
        online.Until(() => online.Json(me, $"game/playerfinding/{me.uid}") == "\"finding\"" && online.Log.Any(l => l.Contains("not followed", StringComparison.Ordinal)),
            "the entry is written back");
        Assert.Equal(State.Waiting, manager.matchmakingState);
        Assert.Null(manager.matchRef);
        Assert.Null(online.Json(me, $"game/match/{forger.uid}"));
    }
}
