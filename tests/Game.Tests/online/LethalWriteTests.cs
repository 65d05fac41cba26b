namespace Hillfire.Game.Tests.online;

/// <summary>
/// The write of the hit points that end the battle does not reach the service: refused by it, or lost with
/// the connection on its way there. The shooter's machine writes them again until they are stored, so that
/// both machines end the battle as they would have.
/// </summary>
public sealed class LethalWriteTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new(GatedRules(), cutting: true);

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    // The game's rules, with the hit point writes refused while "test/refusehp" is true.
    private static string GatedRules() =>
        GatedGameRules.With(("game/match/$host/users/$uid/hp", "root.Child(\"test/refusehp\").Bool != true"));

    [Theory]
    [InlineData("refused")]
    [InlineData("cut")]
    public void A_lethal_hit_that_does_not_reach_the_service_is_written_again_until_it_is_stored(string fault)
    {
        online.Start();
        online.Until(() => online.pvp.clientPlayerActive, "control to arrive");
        online.Run(0.5f);
        var pvp = online.pvp;
        var opponent = online.opponentTank;
        var hpPath = $"users/{online.opponentUid}/hp";
        var failed = $"A write to {online.matchRef.Path}/{hpPath} failed";
        var log = new LogLines();
        try
        {
            if (fault == "refused")
                online.Wait(online.opponentApp.Database.GetReference("test/refusehp").SetValueAsync(true));
            else
                online.proxy!.CutAt(text => text.Contains("\"Set\"", StringComparison.Ordinal) && text.Contains(online.matchRef.Path + "/" + hpPath + "\"", StringComparison.Ordinal));

            // The player's shell destroys the opponent.
            pvp.playerShooting = pvp.clientPlayer;
            pvp.DamagePlayers(opponent.transform.position, 100, 1);
            ((IBattle)pvp).FlightOver();
            // While the hit points wait, the time limit would run out many times over: no turn is handed on.
            pvp.maxTimeControl = 0.2f;

            if (fault == "refused")
            {
                online.Until(() => log.Count(LogType.Warning, failed) > 0, "the refusal");
                online.Run(1.5f);
                // Refused once more meanwhile, and said once.
                Assert.Equal(1, log.Count(LogType.Warning, failed));
                Assert.False(pvp.resultShown);
                Assert.False(pvp.clientPlayerActive || pvp.controlUI!.panelControl!.activeSelf);
                Assert.Equal("100", online.Read(hpPath).Value);
                online.Wait(online.opponentApp.Database.GetReference("test/refusehp").SetValueAsync(false));
            }
            else
            {
                online.Until(() => online.proxy!.Cuts == 1, "the cut");
            }

            // The other machine sees the tank destroyed, and this one shows its result.
            online.Until(() => online.Read(hpPath).Value is not null and not "100", "the hit points at the service", 30);
            Assert.Equal(0, PvpValues.Float(online.Read(hpPath).Value));
            online.Until(() => pvp.resultShown, "the result", 15);
            Assert.True(pvp.panelVictory!.activeSelf);
            Assert.False(opponent.gameObject.activeSelf);
            // The battle is over: nobody is handed a turn.
            Assert.Equal(true, online.Read($"users/{online.playerUid}/control").Value);
            Assert.Equal(false, online.Read($"users/{online.opponentUid}/control").Value);
            if (fault == "refused")
                Assert.Matches(@"is stored at attempt ([2-9]|\d\d+)\.$", log.Single($"The write to {online.matchRef.Path}/{hpPath}"));
        }
        finally
        {
            log.Dispose();
        }
    }
}
