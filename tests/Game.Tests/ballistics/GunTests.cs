/*
 * Checks a gun's power range, launch direction, shots, preview dots and barrel drawing, on a small
 * tank that Mounted builds in code. Facing is the tank's x scale, so -1 mirrors the gun and muzzle
 * below it. Expected points come from WorldTrajectory.PlotTrajectoryAtTime, so these tests check
 * the launch and times the gun feeds into it, not the arc's formula. A host step lets the gun
 * start, which detaches its shells; tests that fire take one first.
 */
using Project.Game;

namespace Hillfire.Game.Tests.ballistics;

public sealed class GunTests : IDisposable
{
    private readonly Battle battle = new();

    // A shell reports to the battle of its scene: the camera follows it through the battle.
    public GunTests()
    {
        Battle.CameraRig(new Vec3(0, 5, -10));
        Battle.Manager();
    }

    public void Dispose() => battle.Dispose();

    /// <summary>A tank object carrying a gun with its muzzle 1 unit ahead and two shells.</summary>
    private static (GameObject Tank, Gun Gun) Mounted(float facing = 1)
    {
        // Facing right, the muzzle stands at (11, 5.5); facing left, at (9, 5.5), as long as the
        // gun is not turned.
        var tank = new GameObject("Tank");
        tank.transform.position = new Vec3(10, 5, 0);
        tank.transform.localScale = new Vec3(facing, 1, 1);
        var gunObject = new GameObject("Gun", tank.transform);
        gunObject.transform.localPosition = new Vec3(0, 0.5f, 0);
        var gun = gunObject.AddComponent<Gun>();
        gun.gunBarrel = new GameObject("Muzzle", gunObject.transform);
        gun.gunBarrel.transform.localPosition = new Vec3(1, 0, 0);
        for (var i = 0; i < 2; i++)
        {
            var shell = new GameObject("Shell" + i, gunObject.transform);
            // Inactive until fired, so that an active shell in a test means a shot was made.
            shell.SetActive(false);
            gun.bulletObjects.Add(shell.AddComponent<Bullet>());
        }
        return (tank, gun);
    }

    /// <summary>
    /// The mapping is 2 + 16 × amount, so 0.5 gives 10. It does not clamp: 1.5 gives 26, above the
    /// 18 at which CurrentPower stops.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 18f)]
    [InlineData(0.5f, 10f)]
    [InlineData(1.5f, 26f)]
    public void Convert_power_maps_the_control_linearly(float amount, float power) =>
        Assert.Equal(power, Mounted().Gun.ConvertPower(amount));

    /// <summary>
    /// The range is 2 to 18: -3 and 1 are raised to 2, 40 is lowered to 18, and 9 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(-3f, 2f)]
    [InlineData(1f, 2f)]
    [InlineData(9f, 9f)]
    [InlineData(40f, 18f)]
    public void Current_power_clamps_to_the_guns_range(float power, float expected) =>
        Assert.Equal(expected, Mounted().Gun.CurrentPower(power));

    /// <summary>
    /// The direction is the gun's rotated x axis times the facing. Facing left, an angle of 30
    /// therefore points down and left, (-0.87, -0.5), while -53.13 points up and left, (-0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(1f, 30f)]
    [InlineData(-1f, 30f)]
    [InlineData(-1f, -53.13f)]
    public void The_launch_direction_is_mirrored_with_the_tank(float facing, float angle)
    {
        var (_, gun) = Mounted(facing);
        gun.transform.rotation = Rotation.AboutZ(angle);

        var d = gun.LaunchDirection;

        var a = angle * MathF.PI / 180;
        Assert.Equal(facing * MathF.Cos(a), d.x, 4);
        Assert.Equal(facing * MathF.Sin(a), d.y, 4);
    }

    [Theory]
    [InlineData(1f, 0f, 30f)]
    [InlineData(-1f, 0f, -53.13f)]   // aimed up and to the left
    [InlineData(-1f, 0f, 20f)]       // aimed down and to the left
    [InlineData(-1f, 12f, -40f)]     // on a slope
    public void The_barrel_mount_keeps_the_muzzle_along_the_launch_direction(float facing, float tilt, float angle)
    {
        var (tank, gun) = Mounted(facing);
        tank.transform.rotation = Rotation.AboutZ(tilt);
        gun.barrelMount = new GameObject("Mount", gun.transform);
        // Keeping the local position leaves the muzzle 1 unit ahead of the mount, so only the
        // mount's rotation decides where it ends up.
        gun.gunBarrel!.transform.SetParent(gun.barrelMount.transform, false);
        // Set in world space after the tank is tilted, so the angle means the same on a slope as
        // on flat ground.
        gun.transform.rotation = Rotation.AboutZ(angle);

        gun.AlignBarrel();

        // The muzzle is 1 unit from the gun, so this offset can be compared directly with the
        // launch direction, which has length 1.
        var offset = gun.gunBarrel.transform.position - gun.transform.position;
        var d = gun.LaunchDirection;
        Assert.Equal(d.x, offset.x, 4);
        Assert.Equal(d.y, offset.y, 4);
    }

    [Fact]
    public void A_shot_leaves_the_muzzle_along_the_mirrored_direction()
    {
        var (_, gun) = Mounted(-1);
        battle.host.Step();
        gun.transform.rotation = Rotation.AboutZ(30);
        var muzzle = gun.gunBarrel!.transform.position;

        gun.Shoot(12, 1);

        var shell = gun.bulletObjects[1];
        // The path's first point lies one time step after the muzzle, not on it: 0.25 / 12 seconds
        // at power 12, a quarter of a unit of travel before gravity.
        var expected = WorldTrajectory.PlotTrajectoryAtTime(muzzle, gun.LaunchDirection, 12, 1 / 12f * 0.25f);
        Assert.Equal(0, Vec3.Distance(expected, shell.listPositions[0]), 4);
        Assert.True(shell.listPositions[0].x < muzzle.x);
        Assert.True(shell.gameObject.activeSelf);
        Assert.False(gun.bulletObjects[0].gameObject.activeSelf);
        Assert.Equal(5, shell.timeStep);
        // The gun carries two shells, so index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => gun.Shoot(12, 2));
    }

    [Fact]
    public void The_two_replay_forms_use_the_given_launch()
    {
        var (_, gun) = Mounted();
        battle.host.Step();
        var from = new Vec3(3, 9, 0);
        var dir = new Vec3(0, 1, 0);

        // This launch differs from the gun's own, which would start at (11, 5.5) and point right,
        // so a form that fell back on the gun's aim would give other points.
        gun.Shoot(from, dir, 8, 0);
        var free = gun.bulletObjects[0].listPositions.ToList();
        gun.Shoot(0, from, dir, 8, 1);

        Assert.Equal(WorldTrajectory.PlotTrajectoryAtTime(from, dir, 8, 1 / 8f * 0.25f), free[0]);
        // Both forms must give the same path point for point, each on the shell it was told to
        // use.
        Assert.Equal(free, gun.bulletObjects[1].listPositions);
    }

    [Fact]
    public void Preview_dots_lie_half_a_unit_apart_along_the_arc()
    {
        var (_, gun) = Mounted();
        gun.transform.rotation = Rotation.AboutZ(45);
        var group = new GameObject("Dots");
        for (var i = 0; i < 4; i++)
            new GameObject("Dot", group.transform);

        gun.DrawTrajectory(group, 16);

        var muzzle = gun.gunBarrel!.transform.position;
        Assert.Equal(muzzle, group.transform.GetChild(0).position);
        for (var i = 1; i < 4; i++)
        {
            // Dot i stands at time i × 0.5 / 16, which at power 16 is half a unit of travel per
            // dot before gravity bends the arc.
            var expected = WorldTrajectory.PlotTrajectoryAtTime(muzzle, gun.LaunchDirection, 16, i * 0.5f / 16);
            Assert.Equal(0, Vec3.Distance(expected, group.transform.GetChild(i).position), 4);
        }
        // A group without any dots must be accepted; the call passes by not throwing.
        gun.DrawTrajectory(new GameObject("No dots"), 16);
    }

    [Fact]
    public void Preview_dots_stop_where_the_arc_meets_the_ground()
    {
        var (_, gun) = Mounted();
        var group = new GameObject("Dots");
        // Twelve dots half a unit apart would reach about 5.5 units from the muzzle at x 11, well
        // past the wall, so some have to be hidden.
        for (var i = 0; i < 12; i++)
            new GameObject("Dot", group.transform);
        // A wall 3 units ahead of the muzzle: a level shot's dots end there.
        ShotFixture.Wall(14.5f);
        battle.host.Step();

        gun.DrawTrajectory(group, 16);

        var shown = Enumerable.Range(0, 12).Where(i => group.transform.GetChild(i).gameObject.activeSelf).ToList();
        // The dots shown must be the first ones without a gap, not merely the right number of
        // them.
        Assert.Equal(Enumerable.Range(0, shown.Count), shown);
        Assert.InRange(shown.Count, 5, 8);
        Assert.All(shown, i => Assert.True(group.transform.GetChild(i).position.x < 14.5f));

        // With the wall out of the way every dot shows again.
        gun.transform.parent!.localScale = new Vec3(-1, 1, 1);
        // The wall has not moved: the tank now faces left and fires away from it. Dots hidden by
        // the earlier call must be switched on again.
        gun.DrawTrajectory(group, 16);
        Assert.All(Enumerable.Range(0, 12), i => Assert.True(group.transform.GetChild(i).gameObject.activeSelf));
    }

    [Theory]
    // The barrel's root stands 0.5 above flat ground and the barrel is 1 long: aimed lower than -30 degrees it
    // would reach into the ground, and is drawn up to the surface only, 0.5 / sin(-elevation) of its length.
    [InlineData(1f, -89f, 0.5001f)]
    [InlineData(-1f, -89f, 0.5001f)]
    [InlineData(1f, -60f, 0.5774f)]
    [InlineData(-1f, -45f, 0.7071f)]
    [InlineData(1f, -20f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 45f, 1f)]
    public void A_barrel_aimed_into_the_ground_is_drawn_to_the_surface_and_its_preview_shows_no_dot(float facing, float elevation, float drawn)
    {
        var (_, gun) = Mounted(facing);
        gun.barrelMount = new GameObject("Barrel mount", gun.transform);
        var barrel = new GameObject("Barrel", gun.barrelMount.transform).AddComponent<RectangleRenderer>();
        // The pivot sits at the barrel's root, so a shorter size pulls in only the far end.
        barrel.pivot = new Vec2(0, 0.5f);
        barrel.size = new Vec2(1, 0.1f);
        gun.barrelDrawing = barrel;
        gun.gunBarrel!.transform.SetParent(gun.barrelMount.transform, false);
        // The ground's top at y 5, half a unit under the barrel's root.
        ShotFixture.Wall(10, 20, 10);
        // A mirrored tank fires along the rotated axis negated: the same elevation needs the opposite turn.
        gun.transform.localRotation = Rotation.AboutZ(facing * elevation);
        var group = new GameObject("Dots");
        for (var i = 0; i < 6; i++)
            new GameObject("Dot", group.transform);
        battle.host.Step();

        gun.DrawTrajectory(group, 10);
        battle.host.Step();

        Assert.Equal(drawn, barrel.size.x, 3);
        var launch = gun.LaunchDirection;
        // Mirroring and the opposite turn cancel out in height: facing left at elevation -45 the
        // gun is turned +45, and the negated axis (-0.71, -0.71) still points down by sin(-45).
        Assert.Equal(MathF.Sin(elevation * Mathf.Deg2Rad), launch.y, 3);
        Assert.Equal(facing, MathF.Sign(launch.x));
        // The barrel's drawing ends on the surface, and the muzzle, where the shell leaves, stays a whole barrel away.
        var root = gun.barrelMount.transform.position;
        // At -60 degrees, for example, the drawn end lies at 5.5 - 0.5774 × 0.866 = 5, the
        // ground's top. A barrel drawn in full ends above it.
        if (drawn < 1)
            Assert.Equal(5f, (root + launch * drawn).y, 2);
        Assert.Equal(1f, Vec3.Distance(root, gun.gunBarrel.transform.position), 3);
        // The first dot stands at the muzzle, so it shows only when the whole barrel is clear of
        // the ground.
        Assert.Equal(drawn == 1, group.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void Shells_leave_the_gun_when_it_starts_and_go_with_it()
    {
        // A mirrored tank makes the check stricter: a shell that took on its parent's scale would
        // end up with -1 on x.
        var (tank, gun) = Mounted(-1);

        battle.host.Step();

        foreach (var shell in gun.bulletObjects)
        {
            Assert.Null(shell.transform.parent);
            Assert.Equal(Vec3.one, shell.transform.localScale);
            Assert.False(shell.gameObject.activeSelf);
        }
        tank.transform.localScale = Vec3.one;
        tank.transform.position = new Vec3(30, 5, 0);
        Assert.Equal(Vec3.one, gun.bulletObjects[0].transform.lossyScale);
        // The tank has moved to x 30; a shell still tied to it would have gone along instead of
        // staying near x 10.
        Assert.True(gun.bulletObjects[0].transform.position.x < 15);

        Object.Destroy(gun.gameObject);
        battle.host.Step();
        // The shells are no longer children of the gun, so destroying its object does not take
        // them along by itself; the gun has to see to it.
        Assert.All(gun.bulletObjects, s => Assert.True(s.gameObject.isDestroyed));
    }
}
