using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// The battle over a slow link: the service's replies reach the player's machine 150 ms late. The client sends
/// one request at a time, each once the one before it is answered, so what the battle writes while a player
/// aims must not pile up in front of the shot record.
/// </summary>
public sealed class SlowLinkTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new(cutting: true);

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    [Fact]
    public void A_shot_fired_after_seconds_of_aiming_comes_back_at_once_and_the_last_aim_is_stored()
    {
        // A turn long enough for the wait below: the engine's clock runs faster than the wall's here.
        online.Start(maxTimeControl: 10000);
        var pvp = online.pvp;
        online.Until(() => pvp.clientPlayerActive, "control to arrive");
        online.proxy!.replyDelay = TimeSpan.FromMilliseconds(150);
        var stick = pvp.controlUI!.joyAngle!;

        // Five seconds of aiming at 60 frames a second, the stick turned at every frame by more than the 0.01 that is published.
        for (var frame = 0; frame < 300; frame++)
        {
            var a = frame * 0.02f;
            stick.direction = new Vec2(MathF.Cos(a), MathF.Sin(a)) * 0.6f;
            online.Run(0.001f);
        }
        var aim = stick.direction;
        Assert.True(pvp.clientPlayerActive, "the turn is still the player's");

        var shot = System.Diagnostics.Stopwatch.StartNew();
        pvp.controlUI.btnShoot!.onClick.Invoke();
        online.Until(() => pvp.playerShooting is not null, "the shot to come back", 60);
        Assert.True(shot.Elapsed.TotalSeconds < 2, $"the shot came back after {shot.Elapsed.TotalSeconds:0.0} s");
        online.Run(3);
        Assert.Equal(aim, PvpValues.Vector2(online.Read($"users/{online.playerUid}/gunangle").Value));
    }
}
