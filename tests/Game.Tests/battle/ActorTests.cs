/*
 * Checks the rules an Actor keeps for its own state: which writes to health and stamina are stored
 * and when their hooks run, how position and tilt are limited, and what shooting does to the turn.
 * The tanks are ProbeActor instances, whose overridden hooks count the calls, and most tests need
 * no frame at all because they call the method directly.
 */
using Project.Game;

namespace Hillfire.Game.Tests.battle;

public sealed class ActorTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    [Theory]
    [InlineData(0f, 50f, 0f, 0)]      // destroyed: never healed
    [InlineData(-10f, 5f, -10f, 0)]   // destroyed below zero
    [InlineData(0.5f, -20f, -20f, 1)] // alive: stored even when negative
    [InlineData(100f, 60f, 60f, 1)]
    public void Hp_writes_only_reach_living_tanks(float start, float written, float expected, int hooks)
    {
        var tank = Battle.Tank("tank", Vec3.zero);
        // Hp sets the field directly, past the setter under test. This is the only way to start a
        // tank at 0 or -10, since HP decides by the value held before the write.
        tank.Hp = start;

        tank.HP = written;

        Assert.Equal(expected, tank.HP);
        Assert.Equal(hooks, tank.hpHooks);
    }

    [Fact]
    public void Stamina_hook_sees_the_value_before_the_clamp()
    {
        var tank = Battle.Tank("tank", Vec3.zero);

        tank.STAMINA = -3;

        // The order is store, hook, clamp: the hook reads -3 from the field, and only afterwards
        // does the value become 0. The clamp does not run the hook a second time.
        Assert.Equal(-3, tank.staminaSeenByHook);
        Assert.Equal(0, tank.STAMINA);
        Assert.Equal(1, tank.staminaHooks);
    }

    [Fact]
    public void Start_control_refills_stamina_through_the_hook_once()
    {
        var tank = Battle.Tank("tank", Vec3.zero);
        tank.MaxStamina = 50;

        tank.StartControl();

        Assert.Equal(50, tank.STAMINA);
        Assert.Equal(1, tank.staminaHooks);
    }

    [Fact]
    public void Start_up_fills_health_and_stamina_without_hooks()
    {
        Battle.Selector();
        var tank = Battle.Tank("tank", Vec3.zero);
        tank.Hp = 3;

        battle.host.Step();

        // The first frame overwrites the 3 set above with full health. The hook counters stay at
        // 0, so start-up does not go through the paths that call the hooks.
        Assert.Equal(100, tank.HP);
        Assert.Equal(50, tank.STAMINA);
        Assert.Equal(0, tank.hpHooks + tank.staminaHooks);
    }

    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(57f, 55f)]
    [InlineData(30f, 30f)]
    [InlineData(-40f, 5f)]
    public void Clamp_position_keeps_five_units_from_either_end(float x, float expected)
    {
        Battle.Selector(width: 60);
        var tank = Battle.Tank("tank", new Vec3(x, 8, 0));
        battle.host.Step();
        // The position is set again after the frame so that the result depends on ClampPosition
        // alone. The odd z of 0.5 shows that only x is changed; on a ground 60 wide the limits are
        // 5 and 55.
        tank.transform.position = new Vec3(x, 8, 0.5f);

        tank.ClampPosition();

        Assert.Equal(new Vec3(expected, 8, 0.5f), tank.transform.position);
    }

    /// <summary>
    /// Angles read from 0 to 360, so a tilt of -60 appears as 300. Values between the limits go to
    /// the side they lean to, with the split at 180: 179.9 becomes 60 and 180.1 becomes 300.
    /// </summary>
    [Theory]
    [InlineData(45f, 45f)]
    [InlineData(75f, 60f)]
    [InlineData(250f, 300f)]
    [InlineData(330f, 330f)]
    [InlineData(179.9f, 60f)]
    [InlineData(180.1f, 300f)]
    public void Clamp_rotation_limits_the_tilt_both_ways(float z, float expected)
    {
        var tank = Battle.Tank("tank", Vec3.zero);
        tank.transform.rotation = Rotation.AboutZ(z);

        tank.ClampRotation();

        Assert.Equal(expected, tank.transform.eulerAngles.z, 2);
    }

    [Theory]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(-0.6f, 0.8f, 36.87f)]
    public void Get_angle_turns_up_onto_the_vector(float x, float y, float expected)
    {
        var tank = Battle.Tank("tank", Vec3.zero);

        Assert.Equal(expected, tank.GetAngle(new Vec2(x, y)), 2);
    }

    [Fact]
    public void On_shooter_takes_the_turn_away()
    {
        var manager = Battle.Manager();
        var tank = Battle.Tank("tank", Vec3.zero);
        manager.AddPlayerToTeam(tank, 0);
        // The flag is raised by hand so that the shot has a turn to take away.
        manager.activeActorControl = true;

        tank.OnShooter(0);

        Assert.False(manager.activeActorControl);
    }
}
