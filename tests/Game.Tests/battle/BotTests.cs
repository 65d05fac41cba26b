/*
 * Tests how a computer-driven tank chooses a drive, solves its shot, turns its gun and fires. The
 * constructor builds a bot of team 0 with a three-shell gun at x 20 and a recording target of team
 * 1 at x 40, then steps one frame. Some tests call the bot's methods directly and read the results
 * it leaves in moveDir, gunDirection, gunPower and launchPoint. Others hand it the turn through
 * the manager's nextTeamSelect and activeActorControl and step frames until the shot clears
 * activeActorControl.
 */
using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Tests.battle;

public sealed class BotTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    private readonly Battle battle = new();
    private readonly GameManager manager;
    private readonly BotBehaviour bot;
    private readonly Gun gun;
    private readonly ProbeActor target;

    public BotTests()
    {
        // A fixed seed makes the random drives, aim errors and shell choices the same on each run,
        // so the range checks below do not pass or fail by chance.
        Random.InitState(7);
        manager = TankRig.World();
        bot = TankRig.Body("Bot", new Vec3(20, 2, 0)).AddComponent<BotBehaviour>();
        gun = TankRig.Gun(shells: 3);
        bot.SetGun(gun);
        bot.SetParameter(0, new GameObject("Hp fill").AddComponent<Image>(), 3);
        manager.AddPlayerToTeam(bot, 0);
        target = Battle.Tank("Target", new Vec3(40, 2, 0));
        target.TeamIndex = 1;
        manager.AddPlayerToTeam(target, 1);
        manager.SetClientPlayer(target);
        battle.host.Step();
    }

    public void Dispose() => battle.Dispose();

    /// <summary>
    /// Both tanks get the same height, so the distance between them is just the difference in x.
    /// </summary>
    private void Place(float botX, float targetX)
    {
        bot.transform.position = new Vec3(botX, 2, 0);
        target.transform.position = new Vec3(targetX, 2, 0);
    }

    [Fact]
    public void The_launch_velocity_passes_the_aim_point_after_the_flight_time()
    {
        // A barrel away from the origin shows that the solution uses the offset to the aim point
        // and not its position. With 2.3 seconds of flight, x is 20 / 2.3 = 8.6957 and y is 9.81 *
        // 2.3 / 2 = 11.2815, which only makes up for the fall.
        var barrel = new Vec3(3, 4, 0);

        var v = BotBehaviour.LaunchVelocity(barrel + new Vec3(20, 0, 0), barrel, new Vec3(0, -9.81f, 0), 2.3f);

        Assert.Equal(8.6957, v.x, 0.001);
        Assert.Equal(11.2815, v.y, 0.001);
        Assert.Equal(14.24f, BotBehaviour.LaunchSpeed(v), 2);
        Assert.Equal(52.38f, MathF.Atan2(v.y, v.x) * Mathf.Rad2Deg, 2);
    }

    [Theory]
    [InlineData(20f, 1f, true)]
    [InlineData(-20f, 1f, true)]
    [InlineData(20f, -1f, true)]
    [InlineData(-20f, -1f, true)]
    // Beyond the gun's reach: it fires with its maxPower and falls short.
    [InlineData(40f, -1f, false)]
    public void The_solved_shell_leaves_the_muzzle_as_it_stands_at_the_shot_and_meets_the_target(float distance, float facingBefore, bool inReach)
    {
        // Zero accuracy takes out the distance-based aim error, so the landing point can be held
        // to 0.05 units.
        bot.SetAccuracy(0, 2.3f);
        bot.targetActor = target;
        // Before the solve the bot faces the way it drove, its gun at last turn's elevation.
        bot.transform.localScale = new Vec3(facingBefore, 1, 1);
        // The muzzle moves with the gun's rotation and the bot's facing. Starting from a wrong
        // pose makes a solve that used the present muzzle miss the launchPoint check below.
        gun.transform.rotation = Rotation.AboutZ(-30);
        target.transform.position = bot.transform.position + new Vec3(distance, 1, 0);

        bot.SniperEnemy();
        // The aim turn ends with the gun on the solved aim; the shell then leaves the muzzle along the gun.
        bot.LookTarget(bot.gunDirection);
        // LookTarget turns the gun only by a step, so the final angle is put on directly instead
        // of stepping frames. It must be in place before the muzzle is read.
        gun.transform.rotation = bot.gunAngle;
        gun.AlignBarrel();
        var muzzle = gun.gunBarrel!.transform.position;
        var landing = WorldTrajectory.PlotTrajectoryAtTime(muzzle, gun.LaunchDirection, bot.gunPower, 2.3f);

        Assert.Equal(inReach, bot.gunPower < gun.maxPower);
        Assert.True(Vec3.Distance(muzzle, bot.launchPoint) < 0.02f, $"solved from {bot.launchPoint}, fired from {muzzle}");
        Assert.Equal(MathF.Sign(distance), MathF.Sign(bot.transform.localScale.x));
        if (inReach)
            Assert.True(Vec3.Distance(landing, target.transform.position) < 0.05f, $"landed at {landing}, target at {target.transform.position}");
        else
            Assert.True(landing.x < target.transform.position.x - 1, $"landed at {landing}");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(5f)]
    public void The_aim_error_grows_with_accuracy_and_distance(float accuracy)
    {
        // At 20 units the distance factor is 20 / 20 = 1, so the widest error may reach the
        // accuracy value itself. The lower bound of half of it proves that an error is applied at
        // all.
        bot.SetAccuracy(accuracy, 2.3f);
        bot.targetActor = target;
        Place(20, 40);
        var worst = 0f;
        for (var i = 0; i < 200; i++)
        {
            bot.SniperEnemy();
            // Where the solved shell is after the flight time, measured from the target along x.
            var aim = bot.launchPoint + bot.gunDirection * 2.3f + 0.5f * 2.3f * 2.3f * Physics.gravity;
            worst = MathF.Max(worst, MathF.Abs(aim.x - target.transform.position.x));
        }
        Assert.InRange(worst, 0.5f * accuracy, accuracy * Vec3.Distance(bot.transform.position, target.transform.position) / 20f + 1e-3f);
    }

    // The widest stray of the aim point from the target along x over many solves of the same shot.
    private float WidestStray()
    {
        var worst = 0f;
        for (var i = 0; i < 300; i++)
        {
            // Solves without firing, so the repeats sample one state of the ranging and do not
            // narrow it.
            bot.SniperEnemy();
            var aim = bot.launchPoint + bot.gunDirection * 2.3f + 0.5f * 2.3f * 2.3f * Physics.gravity;
            worst = MathF.Max(worst, MathF.Abs(aim.x - target.transform.position.x));
        }
        return worst;
    }

    private void Fire()
    {
        // Fires one shell and switches the shells off at once, so that none is still active at the
        // next shot. No frame is stepped in between.
        bot.OnShooter(0);
        foreach (var shell in gun.bulletObjects)
            shell.gameObject.SetActive(false);
    }

    [Fact]
    public void The_sighting_error_narrows_with_each_shot_at_a_target_that_stays_put_and_comes_back_when_it_moves()
    {
        bot.SetAccuracy(0, 2.3f);
        bot.sightingError = 6;
        bot.targetActor = target;
        Place(20, 40);
        // (what happens before the solve, the widest stray the shot may have)
        var steps = new (Action move, float bound)[]
        {
            (() => { }, 6f),
            (Fire, 6f * bot.rangingKeep),
            // A step of a unit is not a new position: the range holds.
            (() => { Fire(); target.transform.position += new Vec3(1, 0, 0); }, 6f * bot.rangingKeep * bot.rangingKeep),
            // Three units away, the bot ranges again from its first error.
            (() => target.transform.position += new Vec3(3, 0, 0), 6f),
            (Fire, 6f * bot.rangingKeep),
        };
        foreach (var (move, bound) in steps)
        {
            move();
            // The lower bound catches an error that narrowed too far: for a bound of 6 the widest
            // of 300 solves must lie between 5.1 and 6.
            Assert.InRange(WidestStray(), 0.85f * bound, bound + 1e-3f);
        }
    }

    [Fact]
    public void A_far_target_is_approached_over_a_tenth_to_four_fifths_of_the_way()
    {
        Place(10, 50);
        bot.targetActor = target;
        for (var i = 0; i < 100; i++)
        {
            bot.GetNewLocation();
            // moveDir holds the destination, not a direction. With 40 units between the tanks, a
            // drive of 4 to 32 units ends between x 14 and x 42.
            Assert.InRange(bot.moveDir.x - 10, 4f - 1e-3f, 32f + 1e-3f);
            Assert.False(bot.finishMove);
        }
    }

    [Fact]
    public void A_near_target_gives_no_drive_unless_the_bot_was_hit()
    {
        Place(20, 40);
        bot.targetActor = target;

        bot.GetNewLocation();
        Assert.Equal(20, bot.moveDir.x);
        Assert.False(bot.playerHit);
        Assert.True(bot.DriveArrived());

        for (var i = 0; i < 100; i++)
        {
            // Lowering HP sets playerHit and GetNewLocation clears it, so each round needs a new
            // hit. The bot itself does not move, so each drive is measured from x 20.
            bot.HP -= 0.1f;
            Assert.True(bot.playerHit);
            bot.GetNewLocation();
            Assert.False(bot.playerHit);
            Assert.InRange(bot.moveDir.x - 20, -10f - 1e-3f, 6f + 1e-3f);
        }
    }

    [Fact]
    public void The_destination_stays_five_units_inside_the_ground()
    {
        // From x 7, a retreat of 10 units would end at x -3. Over 200 draws some fall below the
        // limit, and the lowest destination is then exactly 5.
        Place(7, 27);
        bot.targetActor = target;
        var lowest = float.MaxValue;
        for (var i = 0; i < 200; i++)
        {
            bot.HP -= 0.1f;
            bot.GetNewLocation();
            lowest = MathF.Min(lowest, bot.moveDir.x);
        }
        // Drives of up to 10 units away from the target would leave the strip; they stop at x 5.
        Assert.Equal(5, lowest);
    }

    [Fact]
    public void A_drive_ends_at_the_destination_and_the_bot_then_aims_and_fires()
    {
        Place(10, 50);
        manager.nextTeamSelect = 0;
        bot.StartControl();
        manager.activeActorControl = true;
        // Read after StartControl, which chooses the destination, and before the frames that drive
        // towards it.
        var destination = bot.moveDir.x;
        Assert.Equal(1f, bot.transform.localScale.x);

        var fired = battle.host.RunUntil(() => !manager.activeActorControl, 60 * 20);

        Assert.True(fired);
        var driven = bot.transform.position.x - 10;
        // Either it arrived, or it ran dry after 5 seconds (15 units at speed 3).
        if (destination - 10 <= 14.8f)
            Assert.InRange(bot.transform.position.x, destination - 0.2f, destination + 0.2f);
        else
            Assert.InRange(driven, 14.8f, 15.1f);
        Assert.Contains(gun.bulletObjects, b => b.gameObject.activeSelf);
        // gunDirection carries the launch speed as its length, so it is normalised before it is
        // compared with the gun's direction.
        Assert.Equal(bot.gunDirection.normalized.x, gun.LaunchDirection.x, 2);
        Assert.Equal(bot.gunDirection.normalized.y, gun.LaunchDirection.y, 2);
    }

    [Fact]
    public void The_gun_turns_at_fifty_degrees_a_second()
    {
        Place(30, 30);
        // Skips the drive, so the frames counted below are spent on turning the gun alone.
        bot.finishMove = true;
        gun.transform.rotation = Rotation.identity;
        bot.gunDirection = new Vec3(MathF.Cos(60 * Mathf.Deg2Rad), MathF.Sin(60 * Mathf.Deg2Rad), 0);
        manager.nextTeamSelect = 0;
        manager.activeActorControl = true;

        battle.host.Step(30);
        // 30 frames of 1/60 s at 50 degrees a second make 25 degrees.
        Assert.Equal(25, gun.transform.rotation.eulerAngles.z, 1);
        Assert.True(manager.activeActorControl);

        var frames = 30;
        while (manager.activeActorControl && frames < 200)
        {
            battle.host.Step();
            frames++;
        }
        // 60 degrees take 72 frames of 1/60 s; the bot fires in the frame after the gun arrived.
        Assert.Equal(73, frames);
        Assert.Equal(60, gun.transform.rotation.eulerAngles.z, 2);
    }

    [Fact]
    public void A_gun_left_at_last_turns_aim_does_not_count_as_arrived_for_a_new_one()
    {
        Place(30, 30);
        bot.LookTarget(new Vec3(1, 1, 0));
        gun.transform.rotation = bot.gunAngle;
        Assert.True(bot.LookTarget(new Vec3(1, 1, 0)));

        // The gun still stands at 45 degrees while the new aim is about 11.3, so arrival must be
        // judged against the new angle. The same call already starts the turn, which the next
        // check shows.
        Assert.False(bot.LookTarget(new Vec3(1, 0.2f, 0)));
        Assert.NotEqual(45, gun.transform.rotation.eulerAngles.z, 1);
    }

    [Fact]
    public void A_target_to_the_left_mirrors_the_bot_and_the_shot_still_leaves_along_the_solved_velocity()
    {
        var dir = new Vec3(-8.6957f, 11.2815f, 0);
        // Each pass turns the gun by one frame's share; 200 frames at 50 degrees a second leave
        // room for about 166 degrees.
        for (var i = 0; i < 200 && !bot.LookTarget(dir); i++)
            battle.host.Step();

        Assert.Equal(-1f, bot.transform.localScale.x);
        Assert.Equal(dir.normalized.x, gun.LaunchDirection.x, 3);
        Assert.Equal(dir.normalized.y, gun.LaunchDirection.y, 3);
    }

    [Fact]
    public void Each_shot_picks_one_of_the_guns_shells_at_random()
    {
        var used = new int[3];
        for (var i = 0; i < 90; i++)
        {
            // A shot ends the bot's control, so it is given back before each round.
            manager.activeActorControl = true;
            bot.finishMove = true;
            bot.LookTarget(bot.gunDirection);
            // With the gun already on its aim, the single UpdateControl call below fires without a
            // turn.
            gun.transform.rotation = bot.gunAngle;
            foreach (var shell in gun.bulletObjects)
                shell.gameObject.SetActive(false);
            bot.UpdateControl();
            // Only the shell just fired is active. If none was, FindIndex gives -1 and the array
            // access fails the test.
            used[gun.bulletObjects.FindIndex(b => b.gameObject.activeSelf)]++;
        }
        // An even choice gives each shell about 30 of the 90 shots; the band allows 15 either way.
        Assert.All(used, n => Assert.InRange(n, 15, 45));
    }
}
