/*
 * Works a real control panel with simulated keys, wheel turns and finger presses, and checks what
 * the sticks, the power and the fire button show afterwards. The constructor puts the keys and the
 * fingers on one input object and binds them to the panel. A test then acts on the host, runs some
 * frames and reads the panel, since input is handled while frames run. Angle and power are
 * compared as the whole numbers of the read-out, and SetAim puts the aim stick where a finger
 * would leave it.
 */
using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Tests.battle;

/// <summary>The desktop keys and the pilot's fingers work the real panel through the input a finger uses.</summary>
public sealed class PlayerKeysTests : IDisposable
{
    private readonly Battle battle = new();
    private readonly PlayerControlUI ui;
    private readonly LocalBattleFingers fingers;
    private readonly LocalBattleKeys keys;
    private int clicks;

    /// <summary>
    /// xUnit makes a new instance for each fact and each data row, so a test starts from a fresh
    /// panel with zero clicks. The panel is switched on by hand because no tank's turn does it
    /// here, and one frame runs before any test acts.
    /// </summary>
    public PlayerKeysTests()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        ui = LocalBattleHud.Build(cam).controlUI;
        ui.panelControl!.SetActive(true);
        ui.btnShoot!.onClick.AddListener(() => clicks++);
        var input = new GameObject("Input");
        fingers = input.AddComponent<LocalBattleFingers>();
        keys = input.AddComponent<LocalBattleKeys>();
        keys.controlUI = ui;
        keys.fingers = fingers;
        battle.host.Step();
    }

    public void Dispose() => battle.Dispose();

    [Theory]
    [InlineData(KeyCode.A, -1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.RightArrow, 1f)]
    public void Drive_keys_hold_the_movement_stick_to_one_side_until_released(KeyCode key, float x)
    {
        battle.host.KeyDown(key);
        battle.host.Step(4);
        Assert.Equal(x, ui.joyMovement!.direction.x, 3);
        Assert.Equal(0, ui.joyMovement.direction.y, 3);

        battle.host.KeyUp(key);
        battle.host.Step(3);
        Assert.Equal(Vec2.zero, ui.joyMovement.direction);
    }

    /// <summary>
    /// The read-out rounds down, as the rows below show: 45.7 reads as 45 and -20.2 as -21. The
    /// power drops its fraction too, so 0.537 reads as 53.
    /// </summary>
    private int AngleShown() => PlayerControlUI.AngleValue(ui.joyAngle!.direction);

    private int PowerShown() => PlayerControlUI.PowerValue(ui.powerAmount);

    /// <summary>
    /// The three frames after each press let the key come up before the next one, so that several
    /// taps count as single steps and not as one held key.
    /// </summary>
    private void Tap(KeyCode key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            battle.host.PressKey(key);
            battle.host.Step(3);
        }
    }

    [Fact]
    public void Each_tap_turns_the_aim_by_one_degree_of_the_read_out_and_a_held_key_speeds_up()
    {
        // From rest the keys start at half power and 45 degrees.
        Tap(KeyCode.W);
        Assert.Equal(46, AngleShown());
        Assert.Equal(50, PowerShown());
        Tap(KeyCode.W, 4);
        Assert.Equal(50, AngleShown());
        Tap(KeyCode.S, 7);
        Assert.Equal(43, AngleShown());
        Tap(KeyCode.UpArrow);
        Assert.Equal(44, AngleShown());

        // Held: after a short pause the turn repeats, and its second half second turns farther than its first.
        battle.host.KeyDown(KeyCode.S);
        // At 60 frames a second, 48 frames are 0.8 second: the pause plus about half a second of
        // repeats. The 30 frames after them are the second half second.
        battle.host.Step(48);
        var afterFirst = AngleShown();
        battle.host.Step(30);
        var afterSecond = AngleShown();
        battle.host.KeyUp(KeyCode.S);
        battle.host.Step(3);
        Assert.True(44 - afterFirst > 3, $"first {44 - afterFirst}");
        Assert.True(afterFirst - afterSecond > 44 - afterFirst, $"first {44 - afterFirst}, second {afterFirst - afterSecond}");
        // Released, the stick keeps the aim.
        var released = AngleShown();
        battle.host.Step(30);
        Assert.Equal(released, AngleShown());
    }

    /// <summary>
    /// Builds the stick's vector from a side (1 right, -1 left), an elevation in degrees and a
    /// length that stands for the power. Side -1, elevation 30.2 and amount 0.537 give about
    /// (-0.464, 0.270).
    /// </summary>
    private void SetAim(float side, float elevation, float amount)
    {
        // For 90 degrees the float cosine is about -0.00000004. Without the Max below, an aim with
        // side 1 would get a negative x and SideShown would report left.
        var rad = elevation * MathF.PI / 180f;
        // Straight up or down a finger leaves x at 0, which float cosines miss by a hair.
        ui.joyAngle!.direction = new Vec2(side * MathF.Max(0, MathF.Cos(rad)), MathF.Sin(rad)) * amount;
        battle.host.Step();
    }

    // The side the tank faces for the stick's aim: left only for a negative x.
    private int SideShown() => ui.joyAngle!.direction.x < 0 ? -1 : 1;

    /// <summary>
    /// The expected values count from the read-out, not from the exact angle. -20.2 shows as -21,
    /// so Down gives -22 and Up gives -20; 45.7 shows as 45, so W gives 46 and S gives 44. At 89.2
    /// the read-out is already 89, the keys' highest, and W leaves it there.
    /// </summary>
    [Theory]
    // Up raises and Down lowers the barrel whichever side it aims.
    [InlineData(1f, 30.2f, KeyCode.W, 31)]
    [InlineData(-1f, 30.2f, KeyCode.W, 31)]
    [InlineData(1f, 30.2f, KeyCode.UpArrow, 31)]
    [InlineData(-1f, 30.2f, KeyCode.UpArrow, 31)]
    [InlineData(1f, 30.2f, KeyCode.S, 29)]
    [InlineData(-1f, 30.2f, KeyCode.S, 29)]
    [InlineData(1f, -20.2f, KeyCode.DownArrow, -22)]
    [InlineData(-1f, -20.2f, KeyCode.DownArrow, -22)]
    [InlineData(-1f, -20.2f, KeyCode.UpArrow, -20)]
    // An aim set by a finger between whole degrees moves the read-out by one, not two.
    [InlineData(-1f, 45.7f, KeyCode.W, 46)]
    [InlineData(1f, 45.7f, KeyCode.S, 44)]
    // At the keys' limits the barrel stays on its side instead of swinging over.
    [InlineData(-1f, 89.2f, KeyCode.W, 89)]
    [InlineData(1f, 89.2f, KeyCode.UpArrow, 89)]
    [InlineData(-1f, -88.8f, KeyCode.S, -89)]
    // Straight up or down: Up cannot raise nor Down lower it further; the other key turns it to the right,
    // the side the tank faces for such an aim.
    [InlineData(1f, 90f, KeyCode.W, 90)]
    [InlineData(1f, 90f, KeyCode.S, 89)]
    [InlineData(1f, -90f, KeyCode.W, -89)]
    [InlineData(1f, -90f, KeyCode.S, -90)]
    public void Up_raises_and_down_lowers_the_barrel_on_the_side_it_aims(float side, float elevation, KeyCode key, int shown)
    {
        SetAim(side, elevation, 0.537f);
        Tap(key);

        Assert.Equal(shown, AngleShown());
        Assert.Equal(side, SideShown());
        // Turning keeps the power the read-out showed.
        Assert.Equal(53, PowerShown());
    }

    [Theory]
    [InlineData(1f, KeyCode.W, 89)]
    [InlineData(-1f, KeyCode.W, 89)]
    [InlineData(1f, KeyCode.S, -89)]
    [InlineData(-1f, KeyCode.S, -89)]
    public void A_held_key_turns_the_barrel_to_its_limit_and_stops_there_on_its_side(float side, KeyCode key, int limit)
    {
        SetAim(side, 10.2f, 0.6f);
        // Turns both directions into one check: sign is 1 for the limit 89 and -1 for -89, so a
        // step back from the limit fails either way. Equal values pass, because the aim rests once
        // it has arrived.
        var sign = MathF.Sign(limit);
        battle.host.KeyDown(key);
        var previous = AngleShown();
        for (var i = 0; i < 40; i++)
        {
            battle.host.Step(6);
            var now = AngleShown();
            Assert.True(sign * (now - previous) >= 0, $"{previous} then {now}");
            Assert.Equal(side, SideShown());
            previous = now;
        }
        battle.host.KeyUp(key);
        battle.host.Step(3);

        Assert.Equal(limit, AngleShown());
        Assert.Equal(side, SideShown());
    }

    [Fact]
    public void A_power_step_keeps_the_angle_shown()
    {
        SetAim(-1f, 45.7f, 0.537f);
        Tap(KeyCode.E);
        Assert.Equal(54, PowerShown());
        Assert.Equal(45, AngleShown());
        Assert.Equal(-1, SideShown());
    }

    [Theory]
    [InlineData(KeyCode.W, 10f, 1)]
    [InlineData(KeyCode.W, 50f, -1)]
    [InlineData(KeyCode.E, 50f, -1)]
    public void From_rest_the_first_aim_leans_toward_the_other_half_of_the_field(KeyCode key, float tankX, int side)
    {
        var tank = new GameObject("Player tank");
        tank.transform.position = new Vec3(tankX, 3, 0);
        // Tells the panel where the tank stands, which decides the side of the first aim: x 10
        // leans right, x 50 left. The aim starts at 45 degrees, so the one degree that W adds
        // stays inside the range checked.
        ui.UpdateShootInfo(tank);
        Tap(key);

        Assert.Equal(side, MathF.Sign(ui.joyAngle!.direction.x));
        Assert.InRange(AngleShown(), 44, 46);
    }

    [Fact]
    public void Enter_presses_the_play_again_button_of_the_result_panel_that_shows()
    {
        var panel = new GameObject("Result panel");
        var again = new GameObject("Play again button", panel.transform).AddComponent<Button>();
        var pressed = 0;
        again.onClick.AddListener(() => pressed++);
        keys.playAgainButtons = [again];
        panel.SetActive(false);
        battle.host.PressKey(KeyCode.Return);
        battle.host.Step(2);
        Assert.Equal(0, pressed);

        panel.SetActive(true);
        battle.host.PressKey(KeyCode.Return);
        battle.host.Step(2);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Power_keys_and_the_wheel_step_the_read_out_by_one_point_and_shift_steps_finer()
    {
        Tap(KeyCode.W);
        Assert.Equal(50, PowerShown());

        Tap(KeyCode.E, 7);
        Assert.Equal(57, PowerShown());
        Tap(KeyCode.Q, 3);
        Assert.Equal(54, PowerShown());

        battle.host.Scroll(-2);
        battle.host.Step(5);
        Assert.Equal(52, PowerShown());

        // Shift shrinks the step from one point, 0.01, to 0.002. The amount grows by that, but a
        // fifth of a point does not carry the read-out from 52 to 53.
        var before = ui.powerAmount;
        battle.host.KeyDown(KeyCode.LeftShift);
        Tap(KeyCode.E);
        battle.host.KeyUp(KeyCode.LeftShift);
        battle.host.Step(3);
        Assert.Equal(before + 0.002f, ui.powerAmount, 3);
        Assert.Equal(52, PowerShown());
    }

    [Fact]
    public void The_wheel_over_the_open_log_window_scrolls_the_log_and_leaves_the_power()
    {
        Tap(KeyCode.W);
        Assert.Equal(50, PowerShown());
        var log = DebugLogWindow.Ensure();
        log.Show(true);
        // Near the top of the screen, where the window stands.
        battle.host.PointerMove(new Vec2(Screen.width / 2f, Screen.height - 120));
        battle.host.Step();
        Assert.True(DebugLogWindow.HasPointer);

        battle.host.Scroll(2);
        battle.host.Step(5);
        Assert.Equal(50, PowerShown());

        // The pointer has not moved, so hiding the window alone makes the difference: the same
        // scroll of 2 now raises the power from 50 to 52.
        log.Show(false);
        battle.host.Scroll(2);
        battle.host.Step(5);
        Assert.Equal(52, PowerShown());
    }

    [Fact]
    public void Space_and_a_press_at_the_fire_button_click_it_only_while_the_panel_shows()
    {
        battle.host.PressKey(KeyCode.Space);
        battle.host.Step(2);
        Assert.Equal(1, clicks);

        var button = ui.btnShoot!.GetComponent<RectTransform>()!;
        fingers.Press(LocalBattleFingers.LocalToScreen(button, button.rect.center));
        battle.host.Step(3);
        Assert.Equal(2, clicks);

        ui.panelControl!.SetActive(false);
        battle.host.PressKey(KeyCode.Space);
        battle.host.Step(2);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_panels_owner_stands_apart_so_hiding_it_leaves_the_panel_working()
    {
        // Deactivates the object that holds PlayerControlUI. The panel stays active because it is
        // not a child of that object, and the keys still reach the stick through their controlUI
        // reference.
        ui.gameObject.SetActive(false);
        battle.host.KeyDown(KeyCode.D);
        battle.host.Step(4);

        Assert.True(ui.panelControl!.activeInHierarchy);
        Assert.Equal(1f, ui.joyMovement!.direction.x, 3);
    }
}
