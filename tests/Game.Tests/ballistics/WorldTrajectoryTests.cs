/*
 * Checks how WorldTrajectory turns a launch into sampled positions for a shell, and how it finds
 * where a flight ends. Tests with obstacles build walls, step the host once, then shoot or ask for
 * the end. Expected values come from Sample, which places sample number k on the curve. Samples
 * count from 1, so listPositions[0] is sample 1 and an end index of 0 is free to mean that no end
 * was found. The index from GetEndIndexPosition is what the overload with an index replays, so the
 * two must count alike.
 */
using Project.Game;

namespace Hillfire.Game.Tests.ballistics;

public sealed class WorldTrajectoryTests : IDisposable
{
    /// <summary>
    /// For a unit direction this is the distance per sample along the launch line, not a time:
    /// sample k is taken at k / power * Step seconds, and power times that is k * 0.25 units.
    /// </summary>
    private const float Step = 0.25f;
    private const float MaxTime = 50;
    private static readonly Vec3 right = new(1, 0, 0);
    private readonly Battle battle = new();

    // A shell reports to the battle of its scene: the camera follows it through the battle.
    public WorldTrajectoryTests()
    {
        // xUnit builds a new instance of the class for each test case, so the rig and the manager
        // are fresh each time and exist before a shell is launched.
        Battle.CameraRig(new Vec3(0, 5, -10));
        Battle.Manager();
    }

    public void Dispose() => battle.Dispose();

    /// <summary>
    /// The division by power comes first, as in the time formula under test, because several tests
    /// compare the positions exactly and another order could round differently.
    /// </summary>
    private static Vec3 Sample(Vec3 start, Vec3 direction, float power, int k) =>
        WorldTrajectory.PlotTrajectoryAtTime(start, direction, power, k / power * Step);

    [Fact]
    public void Positions_follow_the_launch_and_gravity()
    {
        Physics.gravity = new Vec3(0, -10, 0);
        var start = new Vec3(1, 2, 0);

        // In half a second the launch adds (3, 4) and gravity takes 0.5 * 10 * 0.25 = 1.25 from
        // the height, so (1, 2) becomes (4, 4.75). The overload without a power takes the velocity
        // (6, 8), which is the same direction times 10.
        var p = WorldTrajectory.PlotTrajectoryAtTime(start, new Vec3(0.6f, 0.8f, 0), 10, 0.5f);

        Assert.Equal(new Vec3(4, 4.75f, 0), p);
        Assert.Equal(p, WorldTrajectory.PlotTrajectoryAtTime(start, new Vec3(6, 8, 0), 0.5f));
    }

    [Fact]
    public void A_free_flight_with_nothing_in_the_way_samples_to_the_time_limit()
    {
        var shell = ShotFixture.Shell();
        var start = new Vec3(2, 5, 0);

        WorldTrajectory.ShootBulletTrajectory(shell, start, right, 18, 5, Step, MaxTime);

        // The time limit fixes the count: 50 seconds * power 18 / 0.25 = 3600 samples, the last of
        // them taken at exactly 50 seconds.
        Assert.Equal(3600, shell.listPositions.Count);
        Assert.Equal(Sample(start, right, 18, 1), shell.listPositions[0]);
        Assert.Equal(Sample(start, right, 18, 3600), shell.listPositions[^1]);
        Assert.True(shell.gameObject.activeSelf);
        // Launching also puts the shell on the first sample, not on the start point, activates it
        // and hands it to the camera's follow list.
        Assert.Equal(shell.listPositions[0], shell.transform.position);
        Assert.Equal((5f, 18f), (shell.timeStep, shell.power));
        Assert.Contains(shell.gameObject, CameraFollower.instance!.listFollow);
    }

    [Fact]
    public void Samples_outside_the_field_are_skipped_but_sampling_goes_on()
    {
        // The ground spans x from 0 to 20 and the shot starts at -3, outside it, so the early
        // samples must be dropped without ending the path.
        Battle.Selector(width: 20);
        var shell = ShotFixture.Shell();
        var start = new Vec3(-3, 5, 0);

        WorldTrajectory.ShootBulletTrajectory(shell, start, right, 10, 5, Step, 10);

        Assert.NotEmpty(shell.listPositions);
        Assert.All(shell.listPositions, p => Assert.InRange(p.x, 0.0001f, 19.9999f));
        // The edge itself does not count as inside: x is -3 + 0.25k, so sample 12 lies at 0 and
        // sample 13, at 0.25, is the first one kept.
        var first = Enumerable.Range(1, 400).First(k => Sample(start, right, 10, k).x > 0);
        Assert.Equal(Sample(start, right, 10, first), shell.listPositions[0]);
    }

    [Fact]
    public void A_hit_ends_the_path_at_the_contact_point_on_the_plane()
    {
        ShotFixture.Wall(10);
        battle.host.Step();
        var shell = ShotFixture.Shell();
        // The start lies at z 2, off the plane of the 2D colliders. Ordinary samples keep that z,
        // while the contact point comes back with z 0.
        var start = new Vec3(0, 5, 2);

        WorldTrajectory.ShootBulletTrajectory(shell, start, right, 10, 5, Step, MaxTime);

        var hit = shell.listPositions[^1];
        // The wall is 1 unit wide and centred on x 10, so its near face is at 9.5.
        Assert.Equal(9.5f, hit.x, 3);
        Assert.Equal(0, hit.z);
        Assert.All(shell.listPositions.Take(shell.listPositions.Count - 1), p => Assert.True(p.x < 9.5f && p.z == 2));
    }

    [Fact]
    public void A_first_ray_that_meets_a_collider_gives_one_point_beyond_the_first_sample()
    {
        ShotFixture.Wall(10);
        battle.host.Step();
        var shell = ShotFixture.Shell();
        // The first sample would lie at x 8.95, but the ray is one unit long and reaches about
        // 9.7, past the wall's face at 9.5. The contact point therefore replaces sample 1 and is
        // the only entry.
        var start = new Vec3(8.7f, 5, 0);

        WorldTrajectory.ShootBulletTrajectory(shell, start, right, 10, 5, Step, MaxTime);

        var only = Assert.Single(shell.listPositions);
        Assert.Equal(9.5f, only.x, 3);
        Assert.True(only.x > Sample(start, right, 10, 1).x);
    }

    [Fact]
    public void Samples_farther_apart_than_the_ray_miss_a_thin_wall()
    {
        ShotFixture.Wall(2, width: 0.2f);
        battle.host.Step();
        var shell = ShotFixture.Shell();

        // Samples 3 units apart: the 1-unit ray from each sample stops short of the wall.
        WorldTrajectory.ShootBulletTrajectory(shell, new Vec3(0, 5, 0), right, 3, 5, 3, 6);

        // The limit gives 3 * 6 / 3 = 6 samples, and all of them are present because no ray met
        // the wall.
        Assert.Equal(6, shell.listPositions.Count);
    }

    [Fact]
    public void A_replayed_flight_ends_at_the_recorded_sample_whatever_lies_before()
    {
        ShotFixture.Wall(12);
        battle.host.Step();
        var start = new Vec3(0, 5, 0);
        var direction = new Vec3(0.8f, 0.6f, 0);
        // The index is taken while only the far wall stands, as the shooter would record it. The
        // wall at x 6 must come after this line, or the recorded end would be the near wall.
        var end = WorldTrajectory.GetEndIndexPosition(start, direction, 10, 5, Step, MaxTime);
        Assert.True(end > 10);

        // A crater or a tank on the way on this machine only: the replay still flies through.
        ShotFixture.Wall(6);
        battle.host.Step();
        var free = ShotFixture.Shell("free");
        WorldTrajectory.ShootBulletTrajectory(free, start, direction, 10, 5, Step, MaxTime);
        var replay = ShotFixture.Shell("replay");
        WorldTrajectory.ShootBulletTrajectory(replay, end, start, direction, 10, 5, Step, MaxTime);

        // The free flight tests every ray and stops at the near wall's face, 6 - 0.5. The replay
        // tests only at its recorded sample, so it passes that wall and ends at 12 - 0.5, with as
        // many points as the index says.
        Assert.Equal(5.5f, free.listPositions[^1].x, 3);
        Assert.Equal(end, replay.listPositions.Count);
        Assert.Equal(11.5f, replay.listPositions[^1].x, 3);
    }

    [Fact]
    public void A_replay_ends_at_its_recorded_sample_on_every_machine_whatever_stands_there()
    {
        var start = new Vec3(0, 5, 0);
        var direction = new Vec3(0.8f, 0.6f, 0);
        ShotFixture.Wall(12);
        battle.host.Step();
        var end = WorldTrajectory.GetEndIndexPosition(start, direction, 10, 5, Step, MaxTime);
        var atEnd = Sample(start, direction, 10, end);

        // A machine where a tank stands just before the wall: the test at the end passes through the tank
        // and meets the wall, as on the shooter's machine.
        var tank = new GameObject("Tank");
        // The tank's box covers x from 10.9 to 11.5 and touches the wall's face. If the ray
        // stopped at the tank, the last point would be near 10.9 and not 11.5.
        tank.transform.position = new Vec3(11.2f, 5, 0);
        tank.AddComponent<Rigidbody2D>();
        tank.AddComponent<BoxCollider2D>().size = new Vec2(0.6f, 40);
        battle.host.Step();
        var throughTank = ShotFixture.Shell("through");
        WorldTrajectory.ShootBulletTrajectory(throughTank, end, start, direction, 10, 5, Step, MaxTime);

        Assert.Equal(end, throughTank.listPositions.Count);
        Assert.Equal(11.5f, throughTank.listPositions[^1].x, 3);

        // A machine without the wall: the test meets nothing, and the flight still ends at the recorded sample.
        foreach (var wall in Battle.Roots("Wall"))
            Object.Destroy(wall);
        battle.host.Step();
        var nothing = ShotFixture.Shell("nothing");
        WorldTrajectory.ShootBulletTrajectory(nothing, end, start, direction, 10, 5, Step, MaxTime);

        Assert.Equal(end, nothing.listPositions.Count);
        // With no contact point to take its place, the plain sample at the recorded index is the
        // last point.
        Assert.Equal(0, Vec3.Distance(atEnd, nothing.listPositions[^1]), 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(100000)]
    public void A_replay_index_that_never_matches_tests_nothing(int index)
    {
        // This wall stands in the way on purpose. The path still runs to its full 10 * 10 / 0.25 =
        // 400 samples, because none of them has the number 0, -4 or 100000, so no ray is tested.
        ShotFixture.Wall(12);
        battle.host.Step();
        var shell = ShotFixture.Shell();

        WorldTrajectory.ShootBulletTrajectory(shell, index, new Vec3(0, 5, 0), new Vec3(0.8f, 0.6f, 0), 10, 5, Step, 10);

        Assert.Equal(400, shell.listPositions.Count);
    }

    [Fact]
    public void The_end_index_of_a_hit()
    {
        ShotFixture.Wall(10);
        battle.host.Step();
        var start = new Vec3(0, 5, 0);

        var end = WorldTrajectory.GetEndIndexPosition(start, right, 10, 5, Step, MaxTime);

        // The ray of sample k starts at sample k − 1 and reaches one unit toward sample k.
        float Reach(int k) => Sample(start, right, 10, k - 1).x + (Sample(start, right, 10, k) - Sample(start, right, 10, k - 1)).normalized.x;
        // The two checks together pin the index to the smallest k whose ray touches the face. It
        // is lower than the number of the sample that lies at the wall, because the ray looks
        // ahead by more than one sample.
        Assert.True(Reach(end) >= 9.5f);
        Assert.True(Reach(end - 1) < 9.5f);
        Assert.Equal(9.5f, WorldTrajectory.GetHitPosition(start, right, 10, 5, Step, MaxTime).x, 3);
    }

    [Fact]
    public void The_end_index_of_a_shot_that_leaves_the_field()
    {
        Battle.Selector(width: 20);
        // High enough to pass the field's side before it falls below the ground's bottom edge.
        var start = new Vec3(2, 30, 0);

        var end = WorldTrajectory.GetEndIndexPosition(start, right, 10, 5, Step, MaxTime);

        // From x 2 the edge is 18 units away at 0.25 units per sample, so the crossing comes at
        // about sample 73. Unlike a wall hit, the end is the first sample outside, and
        // GetHitPosition returns that sample itself.
        var first = Enumerable.Range(1, 4000).First(k => Sample(start, right, 10, k).x > 20);
        Assert.Equal(first, end);
        Assert.Equal(Sample(start, right, 10, first), WorldTrajectory.GetHitPosition(start, right, 10, 5, Step, MaxTime));
    }

    [Fact]
    public void A_shell_that_falls_below_the_bottom_of_the_ground_leaves_the_field_there()
    {
        Battle.Selector(width: 20);
        var shell = ShotFixture.Shell();
        var start = new Vec3(5, 3, 0);

        WorldTrajectory.ShootBulletTrajectory(shell, start, right, 2, 5, Step, MaxTime);
        var end = WorldTrajectory.GetEndIndexPosition(start, right, 2, 5, Step, MaxTime);

        // The shell moves only 0.25 units sideways per sample, so it is still well inside the 20
        // units of width when its height drops below 0. The bottom edge alone ends this flight.
        var first = Enumerable.Range(1, 400).First(k => Sample(start, right, 2, k).y < 0);
        Assert.Equal(first, end);
        Assert.Equal(Sample(start, right, 2, first), WorldTrajectory.GetHitPosition(start, right, 2, 5, Step, MaxTime));
        // The free flight keeps its samples above the bottom edge: it bursts at the last of them.
        Assert.Equal(first - 1, shell.listPositions.Count);
        Assert.Equal(Sample(start, right, 2, first - 1), shell.listPositions[^1]);
    }

    [Fact]
    public void The_end_index_of_a_shot_that_neither_hits_nor_leaves_is_zero()
    {
        var start = new Vec3(2, 5, 0);

        // There is neither a wall nor a ground here, so the search runs out of time.
        // GetHitPosition then falls back to the start point, so a caller cannot tell this from a
        // hit at the muzzle by the position alone.
        Assert.Equal(0, WorldTrajectory.GetEndIndexPosition(start, right, 18, 5, Step, MaxTime));
        Assert.Equal(start, WorldTrajectory.GetHitPosition(start, right, 18, 5, Step, MaxTime));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_power_that_cannot_reach_the_time_limit_samples_nothing(float power)
    {
        var shell = ShotFixture.Shell();

        // The same bad power is handled in two ways: the end search answers 0, while the launch
        // throws and leaves the shell inactive with an empty path.
        Assert.Equal(0, WorldTrajectory.GetEndIndexPosition(Vec3.zero, right, power, 5, Step, MaxTime));
        Assert.Throws<ArgumentOutOfRangeException>(() => WorldTrajectory.ShootBulletTrajectory(shell, Vec3.zero, right, power, 5, Step, MaxTime));
        Assert.Empty(shell.listPositions);
        Assert.False(shell.gameObject.activeSelf);
    }

    [Fact]
    public void A_path_without_a_shell_is_computed_and_dropped()
    {
        Assert.Null(WorldTrajectory.ShootBulletTrajectory(null, Vec3.zero, right, 10, 5, Step, MaxTime));
        Assert.Null(WorldTrajectory.ShootBulletTrajectory(null, 3, Vec3.zero, right, 10, 5, Step, MaxTime));
    }

    [Fact]
    public void A_flight_toward_a_target_ends_where_the_shell_heads_at_it()
    {
        // Without gravity the shell flies straight along the line to the target from the start, so
        // the path stops at sample 1, x 0.25. The wall's face at 2.5 is out of reach of the first
        // ray and plays no part.
        Physics.gravity = Vec3.zero;
        ShotFixture.Wall(3);
        battle.host.Step();
        var shell = ShotFixture.Shell();

        WorldTrajectory.ShootBulletTrajectory(shell, new Vec3(20, 0, 0), Vec3.zero, right, 10, 5, Step, MaxTime);

        Assert.Equal([Sample(Vec3.zero, right, 10, 1)], shell.listPositions);
    }

    /// <summary>
    /// The cases fit atan2(y, x) in degrees minus 90, which is why straight down gives -180 and not
    /// 180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, -180f)]
    public void Get_angle2_turns_up_onto_the_vector(float x, float y, float expected) =>
        Assert.Equal(expected, WorldTrajectory.GetAngle2(new Vec2(x, y)), 3);
}
