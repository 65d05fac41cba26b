namespace Hillfire.Game.Tests.online;

/// <summary>
/// The writes that move a battle on from one turn to the next, refused by the service for a while: the own
/// control flag cleared, the opponent's set, and the shot record that both machines fly. Each is made again
/// until it is stored, so the battle goes on as it would have once the service takes it.
/// </summary>
public sealed class TurnWriteTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new(GatedRules());

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    // The game's rules, with one kind of write refused while "test/refuse" names it: "own" for a player's
    // own control flag, "other" for the opponent's, "shot" for the shot record.
    private static string GatedRules() => GatedGameRules.With(
        ("game/match/$host/users/$uid/control", "root.Child(\"test/refuse\").Text != (auth.Uid == $uid ? \"own\" : \"other\")"),
        ("game/match/$host/shoot/listshoot/$index", "root.Child(\"test/refuse\").Text != \"shot\""));

    [Theory]
    [InlineData("own")]
    [InlineData("other")]
    [InlineData("shot")]
    public void A_refused_turn_write_is_made_again_until_it_is_stored_and_the_turn_passes(string refused)
    {
        var shot = refused == "shot";
        // The engine's clock runs ahead of the wall clock the retries wait on: the time limit, which also runs
        // while a shot is on its way, is kept out of the shot's way here.
        online.Start(maxTimeControl: shot ? 600 : 20);
        online.Until(() => online.pvp.clientPlayerActive, "control to arrive");
        online.Run(0.5f);
        var pvp = online.pvp;
        // The refill to a full tank shows the hand-over done on this machine.
        pvp.clientPlayer!.STAMINA = 20;
        var own = $"users/{online.playerUid}/control";
        var other = $"users/{online.opponentUid}/control";
        var path = online.matchRef.Path + "/" + (refused switch { "own" => own, "other" => other, _ => "shoot/listshoot/0" });
        var failed = $"A write to {path} failed";
        var log = new LogLines();
        try
        {
            online.Wait(online.opponentApp.Database.GetReference("test/refuse").SetValueAsync(refused));
            if (shot)
            {
                pvp.controlUI!.joyAngle!.direction = new Vec2(0.6f, 0.5f);
                online.Until(() => pvp.clientPlayer!.GetGun!.transform.rotation != Rotation.identity, "the aim");
                pvp.controlUI.btnShoot!.onClick.Invoke();
            }
            else
            {
                // The turn ends by the time limit.
                pvp.maxTimeControl = 0.5f;
            }

            online.Until(() => log.Count(LogType.Warning, failed) > 0, "the refusal");
            // Changes of the users node meanwhile, which still give this player control, bring no turn back.
            online.OpponentWrite($"users/{online.opponentUid}/gunangle", PvpValues.GetDictVector(new Vec2(-0.5f, 0.2f)));
            var panelShown = false;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            online.Until(() =>
            {
                panelShown |= pvp.controlUI!.panelControl!.activeSelf;
                return clock.Elapsed.TotalSeconds > 1.5;
            }, "a while of refusals");
            Assert.False(panelShown);
            // Refused again meanwhile, and said once.
            Assert.Equal(1, log.Count(LogType.Warning, failed));
            Assert.Null(pvp.playerShooting);
            Assert.Equal(refused != "other", online.Read(own).Value);
            // The opponent's flag is never set before the own one is stored false.
            Assert.Equal(false, online.Read(other).Value);
            if (shot)
                Assert.False(online.Read("shoot").HasChild("listshoot"));

            online.Wait(online.opponentApp.Database.GetReference("test/refuse").SetValueAsync("none"));

            if (shot)
            {
                online.Until(() => pvp.playerShooting == pvp.clientPlayer, "the shot to fly", 15);
                Assert.Equal(1L, online.Read("shoot/listshoot/0/shot").Value);
            }
            online.Until(() => (bool?)online.Read(other).Value == true, "control to pass", 30);
            Assert.Equal(false, online.Read(own).Value);
            online.Until(() => pvp.clientPlayer!.STAMINA == 50 && pvp.playerShooting is null, "the turn to end here");
            Assert.False(pvp.clientPlayerActive || pvp.controlUI!.panelControl!.activeSelf);
            Assert.Equal(1, pvp.turnNumber);
            Assert.Matches(@"is stored at attempt ([2-9]|\d\d+)\.$", log.Single($"The write to {path} "));
        }
        finally
        {
            log.Dispose();
        }
    }

    [Fact]
    public void A_shot_refused_until_the_time_limit_hands_its_turn_on_is_given_up_and_never_flies()
    {
        online.Start(maxTimeControl: 600);
        online.Until(() => online.pvp.clientPlayerActive, "control to arrive");
        var pvp = online.pvp;
        var other = $"users/{online.opponentUid}/control";
        var log = new LogLines();
        try
        {
            online.Wait(online.opponentApp.Database.GetReference("test/refuse").SetValueAsync("shot"));
            pvp.controlUI!.btnShoot!.onClick.Invoke();
            // The copy under the own record is stored and still gives this player control: the time limit runs.
            online.Until(() => online.Read($"users/{online.playerUid}").HasChild("shoot"), "the shot's copy");
            pvp.maxTimeControl = 0.5f;
            online.Until(() => (bool?)online.Read(other).Value == true, "the time limit to hand the turn on", 30);

            online.Wait(online.opponentApp.Database.GetReference("test/refuse").SetValueAsync("none"));
            // Longer than the longest wait between two attempts.
            online.Run(pvp.retryDelayLimit + 1.5f);
            Assert.False(online.Read("shoot").HasChild("listshoot"));
            Assert.Null(pvp.playerShooting);
            Assert.Empty(log.Starting($"The write to {online.matchRef.Path}/"));
            Assert.Equal(1, pvp.turnNumber);
        }
        finally
        {
            log.Dispose();
        }
    }
}
