/*
 * Checks where the local battle puts its two tanks and how it wires them to teams, health bars and
 * the control panel. Most tests seed Random, build a small scene with SetUp, run GenerateGame and
 * read the outcome from the static GameManager.instance; one lets the host's first step run the
 * set-up instead. The spawn rules are also tested alone, on a bare field width and on a hand-made
 * ground outline. SpawnOnGroundTests loads the registered battle scene in its own headless host
 * and watches the tanks over many frames.
 */
using Hillfire.Engine.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Tests.battle;

public sealed class PveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each starts with its own Battle.
    /// It has to exist before SetUp, which adds its objects to the running scene.
    /// </summary>
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    /// <summary>A one-entry catalogue: a body template with its placeholder and two wheel joints, and a one-shell gun.</summary>
    private static GameConfigAble Catalogue()
    {
        var body = GameObject.CreateTemplate("Body");
        _ = new GameObject("Weapon placeholder", body.transform);
        body.AddComponent<WheelJoint2D>();
        body.AddComponent<WheelJoint2D>();

        var weapon = GameObject.CreateTemplate("Weapon");
        var gun = weapon.AddComponent<Gun>();
        gun.gunBarrel = new GameObject("Barrel", weapon.transform);
        var shell = new GameObject("Shell", weapon.transform).AddComponent<Bullet>();
        gun.bulletObjects.Add(shell);
        return new GameConfigAble { tanks = [new Tank { body = body }], weapons = [weapon] };
    }

    /// <summary>A bar whose fill image is the first child of its first child, as the set-up looks for it.</summary>
    private static GameObject Bar(GameObject bar)
    {
        var frame = new GameObject("Frame", bar.transform);
        new GameObject("Fill", frame.transform).AddComponent<Image>();
        return bar;
    }

    /// <summary>
    /// Needs a live Battle and returns a set-up that has not generated anything yet. Callers seed
    /// Random first, because GenerateGame draws the sides, the places and the bot's accuracy.
    /// </summary>
    internal static PveBehaviour SetUp(out PlayerControlUI ui, bool start = false)
    {
        // 60 is the width of the field, so the two halves meet at x 30.
        var selector = Battle.Selector(60, 7);
        selector.grounds = [GameObject.CreateTemplate("Ground variant").AddComponent<Ground>()];
        Battle.CameraRig(new Vec3(30, 5, -10));
        Battle.Manager();
        ui = TankRig.Panel();
        var pve = new GameObject("Set-up").AddComponent<PveBehaviour>();
        // Without Start the test calls GenerateGame itself and sees the tanks where they were placed.
        pve.enabled = start;
        pve.configAble = Catalogue();
        pve.controlUI = ui;
        // The group starts with one bar for two tanks, so GenerateGame has to add the second from
        // the prefab; the tests then expect two children.
        pve.healthBarGroup = new GameObject("Health bars");
        Bar(new GameObject("Bar 0", pve.healthBarGroup.transform));
        pve.healthBarPrefab = Bar(GameObject.CreateTemplate("Bar"));
        return pve;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_tanks_stand_on_the_two_halves_with_their_slot_as_team_and_their_slots_health_bar(int seed)
    {
        Random.InitState(seed);
        var pve = SetUp(out var ui);

        pve.GenerateGame();

        var manager = GameManager.instance!;
        Assert.Equal(2, manager.listGroupPlayer.Count);
        Assert.Equal(2, pve.healthBarGroup!.transform.childCount);
        for (var slot = 0; slot < 2; slot++)
        {
            var tank = Assert.Single(manager.listGroupPlayer[slot]);
            Assert.Equal(slot, tank.TeamIndex);
            var p = tank.transform.position;
            // Slot 0 must lie within 0 to 30 and slot 1 within 30 to 60, whichever of them holds
            // the player.
            Assert.InRange(p.x, slot * 30f, (slot + 1) * 30f);
            Assert.Equal(12, p.y);
            var bar = pve.healthBarGroup.transform.GetChild(slot).GetChild(0).GetChild(0).GetComponent<Image>();
            var fill = tank is PlayerBehaviour player ? player.hpFill : ((BotBehaviour)tank).hpFill;
            Assert.Same(bar, fill);
        }
        var human = Assert.IsType<PlayerBehaviour>(manager.clientPlayer);
        Assert.Same(ui, human.controlUI);
        // With two teams, 1 minus the player's index is the other one: 0 gives 1 and 1 gives 0.
        var bot = Assert.IsType<BotBehaviour>(manager.listGroupPlayer[1 - human.TeamIndex][0]);
        Assert.InRange(bot.accuracy, 0.1f, 5f);
        Assert.Equal(2.3f, bot.shootFar);
        Assert.True(manager.activeActorControl);
    }

    [Fact]
    public void The_player_starts_on_either_half_about_equally_often()
    {
        var left = 0;
        for (var seed = 1; seed <= 40; seed++)
        {
            // A Battle for each seed, disposed before the next, keeps one seed's tanks out of the
            // count of another.
            using var run = new Battle();
            Random.InitState(seed);
            SetUp(out _).GenerateGame();
            if (GameManager.instance!.clientPlayer!.TeamIndex == 0)
                left++;
        }
        // An even draw gives about 20 of 40. The bounds are wide, and the seeds are fixed, so the
        // count is the same on each run.
        Assert.InRange(left, 10, 30);
    }

    [Fact]
    public void The_scene_start_hides_the_panel_owner_places_a_ground_and_hands_out_the_first_turn()
    {
        Random.InitState(3);
        // With the component left enabled, the step below runs its Start, so the test must not
        // call GenerateGame itself.
        var pve = SetUp(out var ui, start: true);

        battle.host.Step();

        Assert.False(ui.gameObject.activeSelf);
        Assert.Single(GameGround.instance!.transform.children);
        var manager = GameManager.instance!;
        Assert.True(manager.activeActorControl);
        // The manager's team index picks the tank on turn, and the draw decides whether that is
        // the player or the bot.
        var first = manager.listGroupPlayer[manager.nextTeamSelect][0];
        // Only the player's turn shows its panel.
        Assert.Equal(first is PlayerBehaviour, ui.panelControl!.activeSelf);
        Assert.Equal(2, pve.healthBarGroup!.transform.childCount);
    }

    [Fact]
    public void Starts_keep_to_their_halves_clear_of_the_ends_and_a_third_of_the_field_apart()
    {
        for (var seed = 1; seed <= 2000; seed++)
        {
            Random.InitState(seed);
            // Staying in the halves is not enough: 25 and 35 would both pass the range checks, yet
            // stand 10 apart where a field of 60 asks for 20. No scene is built here, so 2000
            // seeds stay cheap.
            var (left, right) = SpawnRules.DrawXs(60);
            Assert.InRange(left, 5f, 30f);
            Assert.InRange(right, 30f, 55f);
            Assert.True(right - left >= 20f, $"seed {seed}: {left} and {right} stand {right - left} apart");
        }
    }

    [Fact]
    public void The_set_up_places_both_tanks_by_the_rules()
    {
        for (var seed = 1; seed <= 30; seed++)
        {
            using var run = new Battle();
            Random.InitState(seed);
            SetUp(out _).GenerateGame();
            var teams = GameManager.instance!.listGroupPlayer;
            // Team 0 is the left tank and team 1 the right one, so the difference below needs no
            // absolute value.
            var left = teams[0][0].transform.position.x;
            var right = teams[1][0].transform.position.x;
            Assert.InRange(left, 5f, 30f);
            Assert.InRange(right, 30f, 55f);
            Assert.True(right - left >= 20f);
        }
    }

    // A field of 60 with a steep wall rising from x 4 to 8 and a gentle plateau on either side.
    private static readonly List<Vec3> wallOutline =
    [
        new(0, 7, 0), new(1, 14, 0), new(2, 7, 0), new(4, 7, 0), new(8, 13, 0), new(20, 13, 0), new(24, 7, 0),
        new(59, 7, 0), new(60, 7, 0), new(60, 0, 0), new(0, 0, 0),
    ];

    [Theory]
    [InlineData(6f, 5f, 30f, 9f)]     // on the wall: the nearest gentle ground within [5, 30] is the plateau's start
    [InlineData(12f, 5f, 30f, 12f)]   // on the plateau: stays
    [InlineData(22f, 5f, 30f, 19.25f)] // on the far slope: back onto the plateau, the nearer of the two gentle stretches
    [InlineData(40f, 30f, 55f, 40f)]  // flat: stays
    public void A_tank_over_ground_too_steep_is_moved_to_the_nearest_gentle_ground_of_its_range(float x, float min, float max, float expected)
    {
        // Guards the table itself: a row that expects the tank to stay must start on ground where
        // it can stand.
        Assert.False(x == expected && !SpawnRules.CanStand(wallOutline, x));
        // The last argument is a tolerance, so 18.95 to 19.55 passes for 19.25. From x 6 the flat
        // ground left of the wall ends at 4, outside the range from 5, which leaves the plateau at
        // about 9.
        Assert.Equal(expected, SpawnRules.NearestStandable(wallOutline, x, min, max), 0.3f);
        // The tolerance could let through a point just over the edge of a slope, so the result
        // itself must be standable too.
        Assert.True(SpawnRules.CanStand(wallOutline, SpawnRules.NearestStandable(wallOutline, x, min, max)));
    }

    [Fact]
    public void Once_the_ground_is_built_a_tank_dropping_onto_a_slope_is_moved_and_the_other_keeps_its_distance()
    {
        Random.InitState(3);
        var pve = SetUp(out _);
        pve.GenerateGame();
        var manager = new GameObject("Ground").AddComponent<GroudManager>();
        // Disabled, the component keeps the outline given by hand on the next line as its ground.
        manager.enabled = false;
        manager.listGroundPosition.AddRange(wallOutline);
        var teams = GameManager.instance!.listGroupPlayer;
        // The tanks are moved after GenerateGame, so the seed's own places do not matter: x 6 is
        // on the wall, x 40 on the flat.
        teams[0][0].transform.position = new Vec3(6, 12, 0);
        teams[1][0].transform.position = new Vec3(40, 12, 0);

        pve.SettleSpawns();

        var left = teams[0][0].transform.position.x;
        Assert.True(SpawnRules.CanStand(wallOutline, left), $"left tank at {left}");
        // Here 2 is a number of decimal places, not a tolerance. A left tank settled near 9 is 31
        // away, more than the 20 required, so the right one has no cause to move.
        Assert.Equal(40, teams[1][0].transform.position.x, 2);
    }
}

/// <summary>The local battle's scene from its first frame: both tanks stand on the ground, at rest, and stay there.</summary>
public sealed class SpawnOnGroundTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(27)]
    public void Both_tanks_stand_on_the_ground_in_the_first_frame_and_do_not_drop(int seed)
    {
        Debug.echoToConsole = false;
        var scenes = new SceneRegistry();
        Hillfire.Game.Content.Scenes.RegisterAll(scenes, new Hillfire.Game.Content.LocalBattleOptions());
        // The seed goes in with the host's options, before the scene loads, so the draws made
        // while loading follow it.
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = seed, width = 1280, height = 720 });
        host.LoadScene(GameUtility.GAMEPVE_INDEX);

        host.Step();

        var manager = GameManager.instance!;
        var tanks = manager.listGroupPlayer.Select(t => t[0]).ToList();
        Assert.Equal(2, tanks.Count);
        // The spawn rules still hold: each in its half, clear of the ends, a third of the field apart.
        var width = GameGround.instance!.GroundSize.x;
        Assert.InRange(tanks[0].transform.position.x, SpawnRules.EndMargin, width / 2);
        Assert.InRange(tanks[1].transform.position.x, width / 2, width - SpawnRules.EndMargin);
        Assert.True(tanks[1].transform.position.x - tanks[0].transform.position.x >= SpawnRules.MinSeparation(width));
        foreach (var tank in tanks)
        {
            // The wheels are separate bodies, reached through the joints. The gap is bounded on
            // both sides of zero, so a wheel may neither hover nor sink in by more than 0.03.
            foreach (var wheel in tank.GetComponents<WheelJoint2D>().Select(j => j.connectedBody!.transform))
                Assert.InRange(Battle.WheelGap(wheel), -0.03f, 0.03f);
        }
        // The player's tank, which nothing drives, stays where it was first drawn: no drop, no bounce.
        var player = manager.clientPlayer!;
        // Taken after the first step, so it is the place of the first frame, and later movement is
        // measured from here.
        var first = player.transform.position;
        var tilt = player.transform.eulerAngles.z;
        var lowest = first.y;
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            // The lowest point is kept for each frame, since a tank that dips and comes back would
            // pass a check of its last position alone.
            lowest = MathF.Min(lowest, player.transform.position.y);
        }
        Assert.True(first.y - lowest < 0.01f, $"the tank sank {first.y - lowest:0.000} after the first frame");
        Assert.True(Vec3.Distance(first, player.transform.position) < 0.01f, $"the tank moved from {first} to {player.transform.position}");
        // DeltaAngle takes the short way round: a turn from 359.8 to 0.2 degrees counts as 0.4,
        // where plain subtraction would give 359.6.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(tilt, player.transform.eulerAngles.z)) < 1f, "the tank kept its tilt");
    }
}
