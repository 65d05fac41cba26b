using Project.Data;
using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// The leaver's `left` flag refused by the service for a while. The leaver stays online in the menu, so the
/// flag is the opponent's only news of the leave: it is made again, with the battle scene gone, until it is
/// stored, and given up once it no longer matters.
/// </summary>
public sealed class LeaveWriteTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new(GatedRules());

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    // The game's rules, with the `left` writes refused while "test/refuseleft" is true.
    private static string GatedRules() =>
        GatedGameRules.With(("game/match/$host/users/$uid/left", "root.Child(\"test/refuseleft\").Bool != true"));

    private string leftPath = "";

    private void Refuse(bool refuse) => online.Wait(online.opponentApp.Database.GetReference("test/refuseleft").SetValueAsync(refuse));

    // The player (the joiner, whose leave removes nothing) leaves for the menu from the pause panel while the flag is refused.
    private void LeaveRefused(LogLines log)
    {
        online.Start(playerHosts: false, playerInControl: false);
        online.battle.host.loop.scenes.Register(GameUtility.MENU_INDEX, "Menu", static () => _ = new GameObject("Menu"));
        var pvp = online.pvp;
        leftPath = $"users/{online.playerUid}/left";
        // The check on who the player is now is the game's own, with no manager that loaded this battle.
        var uid = online.playerUid;
        pvp.match = new PvpMatch(online.matchRef, uid, () => online.usersSnapshot, current: () => GameDatabase.StillInMatch(null, online.playerApp, uid));
        pvp.retryDelayLimit = 1;
        Refuse(true);
        online.LeaveByKeys();
        online.Until(() => SceneManager.GetActiveScene().buildIndex == GameUtility.MENU_INDEX, "the menu");
        online.Until(() => log.Count(LogType.Warning, $"A write to {online.matchRef.Path}/{leftPath} failed") > 0, "the refusal");
    }

    [Fact]
    public void A_refused_leave_is_written_again_from_the_menu_until_the_opponent_has_it()
    {
        using var log = new LogLines();
        LeaveRefused(log);

        // The menu runs on meanwhile, the battle scene is gone, the refusal was said once, and the opponent
        // still knows nothing of the leave.
        online.Run(2.5f);
        Assert.True(PvpBehaviour.instance is null);
        Assert.Equal(GameUtility.MENU_INDEX, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1, log.Count(LogType.Warning, $"A write to {online.matchRef.Path}/{leftPath} failed"));
        Assert.Null(online.Read(leftPath).Value);

        Refuse(false);
        online.Until(() => online.Read(leftPath).Value is true, "the opponent to see the leave", 15);
        online.Until(() => log.Count(LogType.Log, $"The write to {online.matchRef.Path}/{leftPath} is stored at attempt") == 1, "the stored write");
        Assert.Matches(@"is stored at attempt ([2-9]|\d\d+)\.$", log.Single($"The write to {online.matchRef.Path}/{leftPath} is stored"));
    }

    [Theory]
    [InlineData("match removed by its host", "the match is gone")]
    [InlineData("signed out and in as another guest", "the player signed out or went on to another search")]
    [InlineData("another search", "the player signed out or went on to another search")]
    public void A_refused_leave_is_given_up_once_it_no_longer_matters(string what, string why)
    {
        using var log = new LogLines();
        LeaveRefused(log);
        switch (what)
        {
            case "match removed by its host":
                online.Wait(online.opponentApp.Database.GetReference(online.matchRef.Path).RemoveValueAsync());
                break;
            case "signed out and in as another guest":
                // Signed out, the client holds its writes until someone signs in.
                online.Wait(online.playerApp.Auth.SignOutAsync());
                online.Wait(online.playerApp.Auth.SignInAnonymouslyAsync());
                break;
            default:
                // The menu's own manager, signed in as the player, starts a search.
                var manager = new GameObject("Services").AddComponent<GameDatabase>();
                manager.cloud = online.playerApp;
                manager.ConnectDatabase(online.playerApp.Auth.CurrentUser!);
                manager.FindMatch();
                online.Until(() => manager.matchmakingState == GameDatabase.MatchmakingState.Waiting, "the search");
                break;
        }
        online.Until(() => log.Count(LogType.Log, $"The write to {online.matchRef.Path}/{leftPath} is given up: {why}.") == 1, "the write given up");

        // Allowed again, nothing more is written.
        Refuse(false);
        online.Run(3);
        if (what != "match removed by its host")
            Assert.Null(online.Read(leftPath).Value);
        Assert.Equal(0, log.Count(LogType.Log, $"The write to {online.matchRef.Path}/{leftPath} is stored"));
    }
}
