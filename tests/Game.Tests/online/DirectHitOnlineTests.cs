using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// A shot whose path ends on a tank's body online: the shooter's machine finds it and says so in the record
/// (which tank, and the point on it), and every machine bursts the shell at that point and counts that tank,
/// so the hit points written, the bar previewed and the crater cut are the same on both.
/// </summary>
public sealed class DirectHitOnlineTests : IAsyncLifetime
{
    // Smaller than the reach from a tank's origin to the rims of its wheels.
    private const float SmallBlast = 0.5f;

    private readonly OnlineBattle online = new();

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    private PvpBehaviour pvp => online.pvp;

    private static IEnumerable<Vec2> Aims()
    {
        // Every angle from 30° down to 30° up, at a few deflections of the aim stick.
        foreach (var amount in new[] { 0.35f, 0.5f, 0.7f })
        {
            for (var degrees = -30f; degrees <= 30f; degrees += 0.5f)
            {
                var a = degrees * MathF.PI / 180;
                yield return new Vec2(MathF.Cos(a), MathF.Sin(a)) * amount;
            }
        }
    }

    [Fact]
    public void The_shooter_records_the_tank_its_path_ends_on_and_writes_its_hit_points()
    {
        online.Start(hostX: 15, joinerX: 19);
        online.Until(() => pvp.clientPlayerActive, "control to arrive");
        online.Run(1.5f);
        var mine = pvp.clientPlayer!;
        var opponent = online.opponentTank;
        var gun = mine.GetGun!;
        var shell = gun.bulletObjects[0];
        shell.radius = SmallBlast;

        // An aim whose path, from where the barrel then stands, ends on the opponent's body far from its origin.
        TankStrike? found = null;
        var aim = Vec2.zero;
        foreach (var candidate in Aims())
        {
            mine.RotationGun(candidate);
            gun.AlignBarrel();
            var power = gun.minPower + candidate.magnitude * (gun.maxPower - gun.minPower);
            WorldTrajectory.GetEndIndexPosition(gun.gunBarrel!.transform.position, gun.LaunchDirection, power, gun.gunSpeed, gun.gunSpeed * 0.05f, 50, out var strike);
            if (strike is { } s && s.tank == opponent && Vec3.Distance(s.point, opponent.transform.position) >= SmallBlast)
            {
                (found, aim) = (s, candidate);
                break;
            }
        }
        Assert.True(found.HasValue, "an aim that ends on the opponent's body");
        pvp.controlUI!.joyAngle!.direction = aim;
        online.Run(0.1f);

        pvp.controlUI.btnShoot!.onClick.Invoke();
        online.Until(() => pvp.playerShooting is not null, "the shot to come back");
        online.Until(() => pvp.playerShooting is null, "the shell to burst", 20);

        var record = online.Read("shoot/listshoot/0");
        Assert.Equal(online.opponentUid, record.Child("struck").Value);
        var hit = PvpValues.Vector3(record.Child("hit").Value);
        Assert.True(Vec3.Distance(found!.Value.point, hit) < 0.05f, $"recorded {hit}, found {found.Value.point}");
        // The shell burst at the recorded point, as the other machine's does, whatever stands there.
        Assert.Equal(0, Vec3.Distance(hit, shell.listPositions[^1]), 3);
        online.Until(() => opponent.HP == 100 - shell.damage, "the opponent's hit points");
        Assert.Equal(100 - shell.damage, PvpValues.Float(online.Read($"users/{online.opponentUid}/hp").Value));
        Assert.Equal("100", online.Read($"users/{online.playerUid}/hp").Value);
        online.Until(() => pvp.turnLines.Count == 1, "the turn line");
        Assert.StartsWith($"turn 1: hp 100 / {100 - shell.damage:0.##}, state ", pvp.turnLines[0], StringComparison.Ordinal);
    }

    // As the opponent's machine finds it: a shot from beside the player's right wheel toward the left that ends on its
    // rim, outside the blast's radius from the tank's origin; its record, the point on the rim and its end sample.
    private (Dictionary<string, object> Record, Vec3 Hit, int End) ShotAtTheWheel()
    {
        online.Start(playerInControl: false, hostX: 15, joinerX: 40);
        online.Run(1.5f);
        var mine = pvp.clientPlayer!;
        var opponent = online.opponentTank;
        opponent.GetGun!.bulletObjects[0].radius = SmallBlast;
        var wheel = mine.GetComponents<WheelJoint2D>().Select(j => j.connectedBody!.GetComponent<CircleCollider2D>()!).OrderBy(w => w.transform.position.x).Last();
        var direction = new Vec3(-1, 0, 0);
        var gun = opponent.GetGun!;
        // Close beside the rim, at the wheel's height or a little above or below it, so that no rise of the
        // ground stands in between: the first start whose path ends on the wheel.
        var start = Vec3.zero;
        var end = 0;
        TankStrike? strike = null;
        foreach (var height in new[] { 0f, 0.3f, -0.3f, 0.6f })
        {
            start = wheel.transform.position + new Vec3(wheel.radius + 0.3f, height * wheel.radius, 0);
            end = WorldTrajectory.GetEndIndexPosition(start, direction, 14, gun.gunSpeed, gun.gunSpeed * 0.05f, 50, out strike);
            if (strike is { } s && s.tank == mine && Vec3.Distance(s.point, mine.transform.position) >= SmallBlast)
                break;
        }
        Assert.True(strike is { } found && found.tank == mine && Vec3.Distance(found.point, mine.transform.position) >= SmallBlast,
            $"the shot ends on the player's tank ({strike}; wheel at {wheel.transform.position}, radius {wheel.radius}, tank at {mine.transform.position}, path ends at {WorldTrajectory.GetHitPosition(start, direction, 14, gun.gunSpeed, gun.gunSpeed * 0.05f, 50)})");
        var record = new Dictionary<string, object>
        {
            ["position"] = PvpValues.GetDictVector(start),
            ["direction"] = PvpValues.GetDictVector(direction),
            ["power"] = 14f,
            ["end"] = end,
            ["shot"] = 1,
            ["struck"] = online.playerUid,
            ["hit"] = PvpValues.GetDictVector(strike!.Value.point),
            ["uid"] = online.opponentUid,
        };
        return (record, strike.Value.point, end);
    }

    [Fact]
    public void The_other_machine_bursts_the_shell_on_the_recorded_tank_and_previews_its_damage()
    {
        var (record, hit, end) = ShotAtTheWheel();
        var mine = pvp.clientPlayer!;
        var opponent = online.opponentTank;
        var shell = opponent.GetGun!.bulletObjects[0];
        // On this machine the tank stands a little aside: the shell still bursts at the recorded point.
        mine.transform.position += new Vec3(0.05f, 0, 0);

        online.OpponentWrite("shoot/listshoot/0", record);
        online.Until(() => pvp.playerShooting == opponent, "the replay");
        online.Until(() => pvp.playerShooting is null, "the shell to burst", 20);

        Assert.Equal(0, Vec3.Distance(hit, shell.listPositions[^1]), 3);
        Assert.Equal(end, shell.listPositions.Count);
        // The bar shows what the shooter writes; the hit points wait for it.
        Assert.Equal(100, mine.HP);
        Assert.Equal((100 - shell.damage) / 100, mine.hpFill!.fillAmount, 3);
        Assert.Equal(1, opponent.hpFill!.fillAmount, 3);
    }

    // What another machine, whatever it runs, may write as the tank hit: each is flown as a record that names no
    // tank, to where its path ends, with a warning; none drops the shot (which the shooter's machine flies) or
    // bursts it where the path does not go.
    public static TheoryData<string, string> HostileHits() => new()
    {
        { "a point far above the path's end", "far" },
        { "a point outside the field", "outside" },
        { "a point on the path's end, naming the shooter's own tank far from it", "own tank" },
        { "a tank that is not in the battle", "stranger" },
        { "text instead of a number", "text" },
        { "a point without y", "no y" },
        { "a map instead of a user id", "map" },
    };

    [Theory]
    [MemberData(nameof(HostileHits))]
    public void A_record_whose_hit_does_not_fit_its_path_flies_to_the_end_of_the_path(string what, string kind)
    {
        using var log = new LogLines();
        var (record, hit, end) = ShotAtTheWheel();
        var mine = pvp.clientPlayer!;
        var opponent = online.opponentTank;
        var shell = opponent.GetGun!.bulletObjects[0];
        switch (kind)
        {
            case "far": record["hit"] = PvpValues.GetDictVector(hit + new Vec3(0, 6, 0)); break;
            case "outside": record["hit"] = PvpValues.GetDictVector(new Vec3(1e30f, -1e30f, 0)); break;
            case "own tank": record["struck"] = online.opponentUid; break;
            case "stranger": record["struck"] = "nobody0000000000000000000000"; break;
            case "text": record["hit"] = new Dictionary<string, object> { ["x"] = "left", ["y"] = hit.y, ["z"] = 0 }; break;
            case "no y": record["hit"] = new Dictionary<string, object> { ["x"] = hit.x, ["z"] = 0 }; break;
            case "map": record["struck"] = new Dictionary<string, object> { ["uid"] = online.playerUid }; break;
        }

        online.OpponentWrite("shoot/listshoot/0", record);
        online.Until(() => pvp.playerShooting == opponent, $"the replay of {what}");
        online.Until(() => pvp.playerShooting is null, "the shell to burst", 20);

        // The path ran to its recorded end sample, past the rim (tanks are left out of the test there), and the
        // blast counted no tank but by its radius.
        Assert.Null(shell.struck);
        Assert.Equal(end, shell.listPositions.Count);
        var burst = shell.listPositions[^1];
        Assert.InRange(Vec3.Distance(burst, hit), 0.001f, 1.01f);
        Assert.Equal(Vec3.Distance(burst, mine.transform.position) < SmallBlast ? (100 - shell.damage) / 100 : 1, mine.hpFill!.fillAmount, 3);
        Assert.EndsWith(": the shell flies to the end of its path.", log.Single($"The shot of {online.opponentUid} "), StringComparison.Ordinal);
    }
}
