/*
 * Checks the player's tank through its turn: driving on stamina, aiming, power, firing and the end
 * of control. TankRig assembles the gun, the body and the hidden panel from bare objects, and the
 * PlayerTests constructor joins them into a battle of two teams with the tank under test as client
 * player. A test usually calls GiveTurn, sets a stick's direction straight on the panel, runs
 * frames on the host and reads the tank, the gun and the panel.
 */
using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Tests.battle;

/// <summary>Small tanks, guns and a control panel for the tank tests; no physics bodies, so nothing falls.</summary>
internal static class TankRig
{
    /// <summary>A gun with its barrel one unit ahead of its pivot and <paramref name="shells"/> shells.</summary>
    public static Gun Gun(int shells = 1, float maxPower = 18)
    {
        var gun = new GameObject("Gun").AddComponent<Gun>();
        gun.maxPower = maxPower;
        gun.gunBarrel = new GameObject("Barrel", gun.transform);
        gun.gunBarrel.transform.localPosition = new Vec3(1, 0, 0);
        for (var i = 0; i < shells; i++)
        {
            var shell = new GameObject("Shell " + i, gun.transform).AddComponent<Bullet>();
            _ = new GameObject("Picture", shell.transform);
            shell.bulletExplosion = GameObject.CreateTemplate("Explosion");
            gun.bulletObjects.Add(shell);
        }
        return gun;
    }

    /// <summary>A body with the weapon placeholder as its first child and two wheel joints.</summary>
    public static GameObject Body(string name, Vec3 position)
    {
        var body = new GameObject(name);
        body.transform.position = position;
        // Added first so that it is child 0. The gun later takes over that index and the local
        // position (0.2, 0.5, 0), which the first test of PlayerTests checks.
        var placeholder = new GameObject("Weapon placeholder", body.transform);
        placeholder.transform.localPosition = new Vec3(0.2f, 0.5f, 0);
        body.AddComponent<WheelJoint2D>();
        body.AddComponent<WheelJoint2D>();
        return body;
    }

    public static PlayerControlUI Panel()
    {
        var ui = new GameObject("Control UI").AddComponent<PlayerControlUI>();
        ui.panelControl = new GameObject("Panel");
        // The panel and the dots both start hidden, so a test that finds them active knows that
        // the tank's turn showed them. The dots hang outside the panel, so hiding the panel does
        // not hide them.
        ui.panelControl.SetActive(false);
        ui.joyMovement = new GameObject("Move stick", ui.panelControl.transform).AddComponent<JoystickControl>();
        ui.joyAngle = new GameObject("Aim stick", ui.panelControl.transform).AddComponent<JoystickControl>();
        ui.joyAngle.offZero = true;
        ui.btnShoot = new GameObject("Fire", ui.panelControl.transform).AddComponent<Button>();
        ui.staminaFill = new GameObject("Stamina", ui.panelControl.transform).AddComponent<Image>();
        ui.trajectoryDraw = new GameObject("Dots");
        for (var i = 0; i < 3; i++)
            _ = new GameObject("Dot " + i, ui.trajectoryDraw.transform);
        ui.trajectoryDraw.SetActive(false);
        return ui;
    }

    /// <summary>The scene-wide objects a tank needs: a 60-unit ground selector, the turn manager and the camera rig.</summary>
    public static GameManager World()
    {
        Battle.Selector(60, 7);
        Battle.CameraRig(new Vec3(30, 5, -10));
        return Battle.Manager();
    }
}

public sealed class PlayerTests : IDisposable
{
    private readonly Battle battle = new();
    private readonly GameManager manager;
    private readonly PlayerControlUI ui;
    private readonly PlayerBehaviour tank;
    private readonly Gun gun;

    /// <summary>
    /// The tank gets its gun, health bar, panel and speed of 3 before it joins team 0 and becomes
    /// the client player. One enemy at x 50 fills team 1. A frame then runs before any test looks.
    /// </summary>
    public PlayerTests()
    {
        manager = TankRig.World();
        ui = TankRig.Panel();
        var body = TankRig.Body("Player", new Vec3(30, 2, 0));
        tank = body.AddComponent<PlayerBehaviour>();
        gun = TankRig.Gun();
        tank.SetGun(gun);
        tank.SetParameter(0, new GameObject("Hp fill").AddComponent<Image>(), ui, 3);
        manager.AddPlayerToTeam(tank, 0);
        var enemy = Battle.Tank("Enemy", new Vec3(50, 2, 0));
        enemy.TeamIndex = 1;
        manager.AddPlayerToTeam(enemy, 1);
        manager.SetClientPlayer(tank);
        battle.host.Step();
    }

    public void Dispose() => battle.Dispose();

    /// <summary>
    /// Hands the tank its turn directly instead of waiting for the manager to choose it: team 0 is
    /// selected, the tank takes control and shows its panel, and activeActorControl lets the
    /// manager run it.
    /// </summary>
    private void GiveTurn()
    {
        manager.nextTeamSelect = 0;
        tank.StartControl();
        manager.activeActorControl = true;
    }

    /// <summary>
    /// Rounds because a cast alone would cut a product just under a whole number and lose a frame.
    /// </summary>
    private void Run(float seconds) => battle.host.Step((int)MathF.Round(seconds * 60));

    [Fact]
    public void The_gun_takes_the_placeholders_spot_and_the_placeholder_goes()
    {
        Assert.Same(gun.transform, tank.transform.GetChild(0));
        Assert.Equal(new Vec3(0.2f, 0.5f, 0), gun.transform.localPosition);
        Assert.Single(tank.transform.children);
    }

    /// <summary>
    /// Stamina starts at 50 and falls by 10 a second however far the stick is pushed, while the
    /// speed of 3 scales with x. So -0.5 for 2 seconds leaves 50 - 20 = 30 and moves 3 * -0.5 * 2 =
    /// -3.
    /// </summary>
    [Theory]
    // A vertical deflection drains stamina without moving the tank.
    [InlineData(0f, 0.8f, 1f, 40f, 0f)]
    // 0.01 or less counts as released: no stamina is spent.
    [InlineData(0.01f, 0f, 1f, 50f, 0f)]
    [InlineData(-0.5f, 0f, 2f, 30f, -3f)]
    // Five seconds of stamina at speed 3: 15 units, then the tank stops with stamina 0.
    [InlineData(1f, 0f, 7f, 0f, 15f)]
    public void Driving_spends_ten_stamina_a_second_and_stops_when_it_runs_out(float x, float y, float seconds, float stamina, float moved)
    {
        GiveTurn();
        var start = tank.transform.position.x;
        ui.joyMovement!.direction = new Vec2(x, y);

        Run(seconds);

        Assert.Equal(stamina, tank.STAMINA, 1);
        // Within one frame's step (0.05 at full speed): the frame that empties the tank may or may not move.
        Assert.InRange(tank.transform.position.x - start, moved - 0.06f, moved + 0.06f);
        if (stamina > 0)
            Assert.Equal(stamina / 50f, ui.staminaFill!.fillAmount, 2);
    }

    /// <summary>
    /// The gun's angle is that of y / x, and facing left mirrors it through the tank's scale. So
    /// (-0.6, 0.8) and (0.6, -0.8) both give -53.13 degrees, read as 306.87, and the facing alone
    /// tells the two shots apart.
    /// </summary>
    [Theory]
    [InlineData(-0.6f, 0.8f, -1f, 306.87f)]
    [InlineData(0.6f, -0.8f, 1f, 306.87f)]
    [InlineData(0.6f, 0.8f, 1f, 53.13f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void The_aim_stick_faces_the_tank_and_turns_the_gun_so_the_shot_leaves_along_it(float x, float y, float facing, float gunEuler)
    {
        GiveTurn();
        ui.joyAngle!.direction = new Vec2(x, y);

        battle.host.Step();

        Assert.Equal(facing, tank.transform.localScale.x);
        Assert.Equal(gunEuler, gun.transform.rotation.eulerAngles.z, 1);
        // The deflected sticks have length 1, so the launch direction must equal the stick itself.
        // At rest the shot goes to the right.
        var expected = x == 0 && y == 0 ? Vec3.right : new Vec3(x, y, 0);
        Assert.Equal(expected.x, gun.LaunchDirection.x, 3);
        Assert.Equal(expected.y, gun.LaunchDirection.y, 3);
    }

    /// <summary>
    /// Power is 2 + 16 times the stick's length, up to the rig's maxPower of 18: (0.3, 0.4) has
    /// length 0.5 and gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f)]
    [InlineData(0.3f, 0.4f, 10f)]
    [InlineData(-1f, 0f, 18f)]
    public void Power_runs_linearly_from_min_at_rest_to_max_at_full_deflection(float x, float y, float power)
    {
        GiveTurn();
        ui.joyAngle!.direction = new Vec2(x, y);

        battle.host.Step();

        Assert.Equal(power, tank.gunPower, 3);
        // The preview's first dot sits on the barrel.
        Assert.Equal(gun.gunBarrel!.transform.position, ui.trajectoryDraw!.transform.GetChild(0).position);
    }

    [Fact]
    public void The_turn_shows_the_panel_and_a_second_press_of_the_fire_button_fires_nothing()
    {
        GiveTurn();
        Assert.True(ui.panelControl!.activeSelf);
        Assert.True(ui.trajectoryDraw!.activeSelf);
        ui.joyAngle!.direction = new Vec2(0.5f, 0.5f);
        battle.host.Step();

        ui.btnShoot!.onClick.Invoke();
        var shell = gun.bulletObjects[0];
        Assert.True(shell.gameObject.activeSelf);
        Assert.False(tank.activeControl);
        Assert.False(ui.panelControl.activeSelf);
        Assert.False(ui.trajectoryDraw.activeSelf);
        // The manager keeps running the tank, which does nothing now.
        Assert.True(manager.activeActorControl);

        battle.host.Step(5);
        var flown = shell.currentIndexPosition;
        Assert.True(flown > 0);
        // Invoke does not pass through the hidden panel as a finger would, so hiding the button is
        // not enough to stop a second shot.
        ui.btnShoot.onClick.Invoke();

        // A second shot would have restarted the flight from its first point.
        Assert.Equal(flown, shell.currentIndexPosition);
    }

    [Fact]
    public void The_end_of_the_battle_hides_the_panel_and_the_preview()
    {
        GiveTurn();

        tank.EndControl();

        Assert.False(ui.panelControl!.activeSelf);
        Assert.False(ui.trajectoryDraw!.activeSelf);
    }

    [Fact]
    public void The_wheel_carrier_stays_between_its_wheels_after_they_move()
    {
        var wheel0 = new GameObject("Wheel 0");
        var wheel1 = new GameObject("Wheel 1");
        var carrier = new GameObject("Track").AddComponent<TankWheel>();
        carrier.wheel0 = wheel0;
        carrier.wheel1 = wheel1;
        wheel0.transform.position = new Vec3(1, 2, 0);
        wheel1.transform.position = new Vec3(3, 1, 0);

        // The carrier takes its place while the frame runs: the midpoint of (1, 2) and (3, 1) is
        // (2, 1.5).
        battle.host.Step();

        Assert.Equal(new Vec3(2, 1.5f, 0), carrier.transform.position);
    }
}
