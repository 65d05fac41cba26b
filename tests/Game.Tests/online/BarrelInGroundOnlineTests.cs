using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// A shot online whose barrel reaches into the ground: the shooter's record carries the point where the barrel
/// meets the surface ("hit", naming no tank), and every machine bursts the shell there. A record without it
/// (of a game that did not write one) is flown from its launch, as before.
/// </summary>
public sealed class BarrelInGroundOnlineTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new();

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    private PvpBehaviour pvp => online.pvp;

    private static float Surface(float x)
    {
        var ground = GroudManager.instance!.groundSprite!.shapeCollider!;
        return Physics2D.Raycast(new Vec2(x, 40), Vec2.down, 50, c => c == ground).point.y;
    }

    [Fact]
    public void The_shooter_records_where_its_barrel_meets_the_ground_and_bursts_there()
    {
        online.Start();
        online.Until(() => pvp.clientPlayerActive, "control to arrive");
        online.Run(1.5f);
        var gun = pvp.clientPlayer!.GetGun!;
        var shell = gun.bulletObjects[0];
        var blasts = new List<BlastReport>();
        pvp.blasted += blasts.Add;
        // Straight down at the read-out's power 5: the barrel reaches past the wheels into the ground.
        var down = -89f * MathF.PI / 180;
        pvp.controlUI!.joyAngle!.direction = new Vec2(MathF.Cos(down), MathF.Sin(down)) * 0.05f;
        online.Run(0.1f);
        var ground = gun.BarrelGround();
        Assert.True(ground.HasValue, "the barrel meets the ground");
        // Nearly upright, the barrel meets the ground on the surface straight above its muzzle.
        Assert.True(MathF.Abs(ground.Value.y - Surface(ground.Value.x)) < 0.01f, $"{ground} is on the surface");

        pvp.controlUI.btnShoot!.onClick.Invoke();
        online.Until(() => pvp.playerShooting is not null, "the shot to come back");
        online.Until(() => pvp.playerShooting is null, "the shell to burst", 20);

        var record = online.Read("shoot/listshoot/0");
        Assert.Null(record.Child("struck").Value);
        Assert.Equal(1L, Convert.ToInt64(record.Child("end").Value, System.Globalization.CultureInfo.InvariantCulture));
        var hit = PvpValues.Vector3(record.Child("hit").Value);
        Assert.True(Vec3.Distance(ground.Value, hit) < 0.01f, $"recorded {hit}, the barrel meets the ground at {ground}");
        Assert.Equal([hit], shell.listPositions);
        Assert.Equal(hit, Assert.Single(blasts).position);
    }

    [Theory]
    [InlineData("on the barrel")]
    [InlineData("none")]           // a record of a game that did not write one
    [InlineData("off the barrel")] // three units aside: it would burst the shell anywhere
    public void The_other_machine_bursts_the_shell_at_the_recorded_point_and_a_record_without_a_fitting_one_flies_from_its_launch(string hitKind)
    {
        var withHit = hitKind == "on the barrel";
        online.Start(playerInControl: false);
        online.Run(1.5f);
        var opponent = online.opponentTank;
        var gun = opponent.GetGun!;
        var shell = gun.bulletObjects[0];
        // As the opponent's machine saw it: a muzzle half a unit under the surface beside its tank, aimed down.
        var x = opponent.transform.position.x + 0.3f;
        var surface = new Vec3(x, Surface(x), 0);
        var muzzle = surface - new Vec3(0, 0.5f, 0);
        var direction = new Vec3(0, -1, 0);
        const float power = 2.8f;
        var record = new Dictionary<string, object>
        {
            ["position"] = PvpValues.GetDictVector(muzzle),
            ["direction"] = PvpValues.GetDictVector(direction),
            ["power"] = power,
            ["end"] = withHit ? 1 : WorldTrajectory.GetEndIndexPosition(muzzle, direction, power, gun.gunSpeed, gun.gunSpeed * 0.05f, 50),
            ["shot"] = 1,
            ["uid"] = online.opponentUid,
        };
        if (hitKind != "none")
            record["hit"] = PvpValues.GetDictVector(withHit ? surface : surface + new Vec3(3, 0, 0));

        using var log = new LogLines();

        online.OpponentWrite("shoot/listshoot/0", record);
        online.Until(() => pvp.playerShooting == opponent, "the replay");
        var path = shell.listPositions.ToList();
        online.Until(() => pvp.playerShooting is null, "the shell to burst", 20);

        if (withHit)
        {
            Assert.Equal([surface], path);
        }
        else
        {
            // Sampled from the recorded launch, down through the ground, as the replay always did.
            Assert.Equal(WorldTrajectory.PlotTrajectoryAtTime(muzzle, direction, power, gun.gunSpeed * 0.05f / power), path[0]);
            Assert.True(path.Count > 1 && path[^1].y < surface.y - 1, $"{path.Count} points down to {path[^1]}");
        }
        Assert.Equal(hitKind == "off the barrel" ? 1 : 0, log.Count(LogType.Warning, "A shot record's point in the ground at "));
    }
}
