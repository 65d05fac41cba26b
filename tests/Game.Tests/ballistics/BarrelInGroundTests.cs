using Hillfire.Game.Content;
using Hillfire.Game.Tests.battle;
using Hillfire.Game.Tests.terrain;
using Hillfire.TestSupport;
using Project.Game;

namespace Hillfire.Game.Tests.ballistics;

/// <summary>
/// A barrel that reaches into the ground (aimed steeply down, the barrel is longer than the wheels are high;
/// aimed flat up a slope, its muzzle ends inside the hill): the shell bursts where the barrel's line meets the
/// surface. Fired from the muzzle it started inside the hollow ground loop, whose next edge on its way was the
/// world's floor, and the crater there cut a shaft down to it.
/// </summary>
public sealed class BarrelInGroundTests : IDisposable
{
    private static readonly GameConfigAble catalogue = Catalogue.Load();

    // A slope up to the right (28°, a tank holds on it) that turns into a steep hill (65°) at x 19; drawn densely,
    // so that the spline through the points keeps the corner.
    private static readonly Vec3[] slopeToHill = Dense([new(5, 10), new(14, 10), new(19, 12.66f), new(21, 16.95f), new(30, 16.95f), new(40, 10)]);

    private static Vec3[] Dense(Vec3[] corners)
    {
        var points = new List<Vec3> { new(0, 10), new(1, 20) };
        for (var i = 0; i + 1 < corners.Length; i++)
        {
            var n = (int)MathF.Ceiling(Vec3.Distance(corners[i], corners[i + 1]) / 0.4f);
            for (var k = 0; k < n; k++)
                points.Add(Vec3.Lerp(corners[i], corners[i + 1], (float)k / n));
        }
        points.AddRange([new(40, 10), new(49, 20), new(50, 10), new(50, 0), new(0, 0)]);
        return [.. points];
    }

    private readonly Battle battle = new();
    private readonly List<BlastReport> blasts = new();

    public BarrelInGroundTests()
    {
        Battle.CameraRig(new Vec3(25, 10, -10));
        Battle.Manager().blasted += blasts.Add;
    }

    public void Dispose() => battle.Dispose();

    public static TheoryData<int, string, float, float, float> Shots => new()
    {
        // tank (catalogue index), ground, the tank's x, aim (degrees, world), power
        { 0, "flat", 20f, -89f, 2.8f },   // straight down at the read-out's power 5
        { 0, "flat", 20f, -60f, 2.8f },
        { 0, "flat", 20f, -60f, 18f },    // the power does not matter: the shell never leaves the barrel
        { 2, "slope", 18.6f, 0f, 10f },   // flat, facing uphill on the slope: the long barrel ends in the hill ahead
    };

    /// <summary>Tank <paramref name="index"/> of the catalogue, at rest on the ground near <paramref name="x"/>, facing right.</summary>
    private (PlayerBehaviour tank, Gun gun) Tank(string ground, float x, int index = 0)
    {
        var manager = GroundFixture.Manager();
        battle.host.Step(2); // the manager's own outline first, then this one
        GroundFixture.SetOutline(manager, ground == "flat" ? GroundFixture.Flat : slopeToHill);
        manager.groundSprite!.RefreshShape();
        var body = Object.Instantiate(catalogue.tanks[index].body!);
        body.transform.position = new Vec3(x, Surface(x) + 0.8f);
        var tank = body.AddComponent<PlayerBehaviour>();
        tank.SetGun(Object.Instantiate(catalogue.weapons[index]!).GetComponent<Gun>()!);
        battle.host.Step(200);
        return (tank, tank.gunUsed!);
    }

    private static Vec2[] Outline => GroudManager.instance!.groundSprite!.shapeCollider!.points;

    private static float Surface(float x)
    {
        var ground = GroudManager.instance!.groundSprite!.shapeCollider!;
        return Physics2D.Raycast(new Vec2(x, 40), Vec2.down, 50, c => c == ground).point.y;
    }

    /// <summary>Fires as the player and the bot do, and runs the flight to its burst.</summary>
    private Bullet Fire(Gun gun, float angle, float power)
    {
        gun.transform.rotation = Rotation.AboutZ(angle);
        var shell = gun.bulletObjects[0];
        gun.Shoot(power, 0);
        for (var i = 0; i < 2000 && shell.gameObject.activeSelf; i++)
            battle.host.Step();
        Assert.False(shell.gameObject.activeSelf, "the flight ended");
        return shell;
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shell_whose_barrel_meets_the_ground_bursts_where_it_meets_the_surface(int index, string ground, float x, float angle, float power)
    {
        var (tank, gun) = Tank(ground, x, index);
        Assert.True(tank.GetComponent<Rigidbody2D>()!.velocity.magnitude < 0.05f, "the tank has come to rest");
        gun.transform.rotation = Rotation.AboutZ(angle);
        gun.AlignBarrel();
        var root = (Vec2)gun.barrelMount!.transform.position;
        var muzzle = (Vec2)gun.gunBarrel!.transform.position;
        Assert.True(PolygonProbe.Encloses(Outline, muzzle), $"the muzzle at {muzzle} lies in the ground");
        var expected = FirstCrossing(Outline, root, muzzle);
        Assert.True(expected.HasValue, $"the barrel from {root} to {muzzle} crosses the surface");

        var shell = Fire(gun, angle, power);

        var blast = Assert.Single(blasts).position;
        Assert.True(Vec2.Distance((Vec2)blast, expected.Value) < 0.01f, $"burst at {blast}, the barrel meets the surface at {expected}");
        Assert.Equal(0, blast.z);
        Assert.Equal([blast], shell.listPositions);
        Assert.Null(shell.struck);
    }

    [Fact]
    public void A_shell_from_a_barrel_clear_of_the_ground_flies_its_free_flight_from_the_muzzle()
    {
        var (_, gun) = Tank("flat", 20);
        const float angle = 45, power = 10;
        gun.transform.rotation = Rotation.AboutZ(angle);
        gun.AlignBarrel();
        var muzzle = gun.gunBarrel!.transform.position;
        Assert.Null(FirstCrossing(Outline, (Vec2)gun.barrelMount!.transform.position, (Vec2)muzzle));
        var direction = gun.LaunchDirection;
        var timestep = gun.gunSpeed * 0.05f;
        var end = WorldTrajectory.GetEndIndexPosition(muzzle, direction, power, gun.gunSpeed, timestep, 50);
        var hit = WorldTrajectory.GetHitPosition(muzzle, direction, power, gun.gunSpeed, timestep, 50);

        var shell = Fire(gun, angle, power);

        Assert.Equal(end, shell.listPositions.Count);
        Assert.Equal(WorldTrajectory.PlotTrajectoryAtTime(muzzle, direction, power, timestep / power), shell.listPositions[0]);
        Assert.Equal(hit, shell.listPositions[^1]);
        Assert.True(hit.x > muzzle.x + 5 && MathF.Abs(hit.y - 10) < 0.05f, $"it lands on the ground ahead, at {hit}");
        Assert.Equal(hit, Assert.Single(blasts).position);
    }

    // Flat at y 10 with two bumps 2 high: x 20 to 22 and 23 to 25.
    private static readonly Vec3[] twoBumps = Dense([new(5, 10), new(20, 10), new(20.5f, 12), new(21.5f, 12), new(22, 10), new(23, 10), new(23.5f, 12), new(24.5f, 12), new(25, 10), new(40, 10)]);

    public static TheoryData<string, Vec3, Vec3, string> Barrels => new()
    {
        // what, root, muzzle, where the shell bursts: where the barrel goes into the ground, the muzzle, or none (it flies)
        { "down through the surface", new(17, 11), new(17, 9), "entry" },
        { "through a bump, the muzzle in the air beyond it", new(19, 11), new(22.5f, 11), "entry" },
        { "the root in a bump, the muzzle in the air", new(21, 11), new(22.5f, 11.5f), "none" },
        { "the root in one bump, the muzzle in the next", new(21, 11), new(24, 11), "entry" },
        { "all of it in the ground", new(17, 9.5f), new(18, 9), "muzzle" },
        { "clear", new(17, 11), new(18, 12), "none" },
    };

    [Theory]
    [MemberData(nameof(Barrels))]
    public void A_barrel_goes_into_the_ground_where_it_meets_the_surface_from_outside(string what, Vec3 root, Vec3 muzzle, string burst)
    {
        var manager = GroundFixture.Manager();
        battle.host.Step(2);
        GroundFixture.SetOutline(manager, twoBumps);
        manager.groundSprite!.RefreshShape();
        Vec2? expected = burst switch
        {
            "entry" => Entry(Outline, (Vec2)root, (Vec2)muzzle),
            "muzzle" => (Vec2)muzzle,
            _ => null,
        };
        Assert.True(burst != "entry" || expected.HasValue, $"{what}: the barrel goes into the ground");
        Assert.True(burst != "muzzle" || (PolygonProbe.Encloses(Outline, (Vec2)root) && PolygonProbe.Encloses(Outline, (Vec2)muzzle)), $"{what}: the barrel lies in the ground");

        var ground = WorldTrajectory.BarrelGround(root, muzzle);

        Assert.Equal(expected.HasValue, ground.HasValue);
        if (ground is { } g)
            Assert.True(Vec2.Distance((Vec2)g, expected!.Value) < 0.005f, $"{what}: {g}, expected {expected}");
    }

    [Fact]
    public void Three_shots_straight_down_dig_a_pit_three_craters_deep()
    {
        // The battle: --scene 1 --difficulty easy --seed 11, aim -89°, power 5, three turns in a row.
        Debug.echoToConsole = false;
        var scenes = new SceneRegistry();
        Scenes.RegisterAll(scenes, new LocalBattleOptions { difficulty = BotDifficulty.Easy });
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = 11, width = 1280, height = 720 });
        host.LoadScene(GameUtility.GAMEPVE_INDEX);
        host.Step(120);
        var player = (PlayerBehaviour)GameManager.instance!.clientPlayer!;
        var ui = player.controlUI!;
        var gun = player.gunUsed!;
        var shell = gun.bulletObjects[ui.GetBulletSelectIndex()];
        var x = player.transform.position.x;
        var before = Surface(x);
        for (var shot = 0; shot < 3; shot++)
        {
            for (var i = 0; i < 3000 && !(player.activeControl && ui.panelControl!.activeSelf); i++)
                host.Step();
            Assert.True(player.activeControl, $"the player's turn for shot {shot + 1}");
            var down = -89f * MathF.PI / 180;
            ui.joyAngle!.direction = new Vec2(MathF.Cos(down), MathF.Sin(down)) * 0.05f;
            host.Step(2);
            var expected = FirstCrossing(Outline, (Vec2)gun.barrelMount!.transform.position, (Vec2)gun.gunBarrel!.transform.position);
            Assert.True(expected.HasValue, $"shot {shot + 1}: the barrel reaches into the ground");

            ui.btnShoot!.onClick.Invoke();

            Assert.Single(shell.listPositions);
            Assert.True(Vec2.Distance((Vec2)shell.listPositions[0], expected.Value) < 0.01f, $"shot {shot + 1} bursts at {shell.listPositions[0]}, the barrel meets the surface at {expected}");
            for (var i = 0; i < 600 && shell.gameObject.activeSelf; i++)
                host.Step();
            host.Step(60);
        }

        // A crater is cut 0.5 above the burst, as deep as the shell's radius: each shot digs r - 0.5 below the
        // pit's floor, where the tank then stands.
        var crater = shell.radius - 0.5f;
        var floor = Outline.Where(p => MathF.Abs(p.x - x) < 2).Min(p => p.y);
        var depth = before - floor;
        Assert.InRange(depth, 2.5f * crater, 3.3f * crater);
        Assert.True(floor > 1, $"the pit's floor at {floor} is far above the world's");
    }

    /// <summary>Where the segment from <paramref name="a"/> to <paramref name="b"/> first crosses the outline from outside it.</summary>
    private static Vec2? Entry(Vec2[] p, Vec2 a, Vec2 b)
    {
        var d = b - a;
        var from = a;
        while (FirstCrossing(p, from, b) is { } c)
        {
            if (!PolygonProbe.Encloses(p, c - d.normalized * 0.001f))
                return c;
            from = c + d.normalized * 0.001f;
        }
        return null;
    }

    /// <summary>Where the segment from <paramref name="a"/> to <paramref name="b"/> first crosses an edge of the closed outline.</summary>
    private static Vec2? FirstCrossing(Vec2[] p, Vec2 a, Vec2 b)
    {
        static float Cross(Vec2 u, Vec2 v) => u.x * v.y - u.y * v.x;
        var best = float.MaxValue;
        var d = b - a;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var e = p[i] - p[j];
            var den = Cross(d, e);
            if (MathF.Abs(den) < 1e-9f)
                continue;
            var t = Cross(p[j] - a, e) / den;
            var u = Cross(p[j] - a, d) / den;
            if (t >= 0 && t <= 1 && u >= 0 && u <= 1)
                best = MathF.Min(best, t);
        }
        return best <= 1 ? a + d * best : null;
    }
}
