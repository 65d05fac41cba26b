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
        fingers.fineDragArea = ui.joyAngle!.area_rect;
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

    // The read-out as the panel writes it.
    private string AngleShown() => PlayerControlUI.ReadOutText(PlayerControlUI.AngleValue(ui.joyAngle!.direction));

    private string PowerShown() => PlayerControlUI.ReadOutText(PlayerControlUI.PowerValue(ui.powerAmount));

    private float AngleValue() => PlayerControlUI.AngleValue(ui.joyAngle!.direction);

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
        SetAim(1f, 45.05f, 0.5005f);
        Tap(KeyCode.W);
        Assert.Equal("46", AngleShown());
        Assert.Equal("50", PowerShown());
        Tap(KeyCode.W, 4);
        Assert.Equal("50", AngleShown());
        Tap(KeyCode.S, 7);
        Assert.Equal("43", AngleShown());
        Tap(KeyCode.UpArrow);
        Assert.Equal("44", AngleShown());

        // Held: after a short pause the turn repeats, and its second half second turns farther than its first.
        battle.host.KeyDown(KeyCode.S);
        battle.host.Step(48);
        var afterFirst = AngleValue();
        battle.host.Step(30);
        var afterSecond = AngleValue();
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

    [Theory]
    // Up raises and Down lowers the barrel whichever side it aims.
    [InlineData(1f, 30.05f, KeyCode.W, "31")]
    [InlineData(-1f, 30.05f, KeyCode.W, "31")]
    [InlineData(1f, 30.05f, KeyCode.UpArrow, "31")]
    [InlineData(-1f, 30.05f, KeyCode.UpArrow, "31")]
    [InlineData(1f, 30.05f, KeyCode.S, "29")]
    [InlineData(-1f, 30.05f, KeyCode.S, "29")]
    [InlineData(1f, -20.95f, KeyCode.DownArrow, "-22")]
    [InlineData(-1f, -20.95f, KeyCode.DownArrow, "-22")]
    [InlineData(-1f, -20.95f, KeyCode.UpArrow, "-20")]
    // An aim set by a finger between whole degrees goes to the next whole one first.
    [InlineData(-1f, 45.73f, KeyCode.W, "46")]
    [InlineData(1f, 45.73f, KeyCode.S, "45")]
    [InlineData(1f, -20.27f, KeyCode.S, "-21")]
    [InlineData(1f, -20.27f, KeyCode.W, "-20")]
    // At the keys' limits the barrel stays on its side instead of swinging over.
    [InlineData(-1f, 89.05f, KeyCode.W, "89")]
    [InlineData(1f, 88.55f, KeyCode.UpArrow, "89")]
    [InlineData(-1f, -88.95f, KeyCode.S, "-89")]
    [InlineData(-1f, -88.45f, KeyCode.S, "-89")]
    // Straight up or down: Up cannot raise nor Down lower it further; the other key turns it to the right,
    // the side the tank faces for such an aim.
    [InlineData(1f, 90f, KeyCode.W, "90")]
    [InlineData(1f, 90f, KeyCode.S, "89")]
    [InlineData(1f, -90f, KeyCode.W, "-89")]
    [InlineData(1f, -90f, KeyCode.S, "-90")]
    public void Up_raises_and_down_lowers_the_barrel_on_the_side_it_aims(float side, float elevation, KeyCode key, string shown)
    {
        SetAim(side, elevation, 0.5374f);
        Tap(key);

        Assert.Equal(shown, AngleShown());
        Assert.Equal(side, SideShown());
        // Turning keeps the power the read-out showed.
        Assert.Equal("53.7", PowerShown());
    }

    [Theory]
    [InlineData(1f, KeyCode.W, 89f)]
    [InlineData(-1f, KeyCode.W, 89f)]
    [InlineData(1f, KeyCode.S, -89f)]
    [InlineData(-1f, KeyCode.S, -89f)]
    public void A_held_key_turns_the_barrel_to_its_limit_and_stops_there_on_its_side(float side, KeyCode key, float limit)
    {
        SetAim(side, 10.2f, 0.6f);
        var sign = MathF.Sign(limit);
        battle.host.KeyDown(key);
        var previous = AngleValue();
        for (var i = 0; i < 40; i++)
        {
            battle.host.Step(6);
            var now = AngleValue();
            Assert.True(sign * (now - previous) >= 0, $"{previous} then {now}");
            Assert.Equal(side, SideShown());
            previous = now;
        }
        battle.host.KeyUp(key);
        battle.host.Step(3);

        Assert.Equal(limit, AngleValue(), 3);
        Assert.Equal(side, SideShown());
    }

    [Fact]
    public void A_power_step_keeps_the_angle_shown()
    {
        SetAim(-1f, 45.73f, 0.537f);
        Tap(KeyCode.E);
        Assert.Equal("54", PowerShown());
        Assert.Equal("45.7", AngleShown());
        Assert.Equal(-1, SideShown());
    }

    [Theory]
    // From rest the read-out shows 0 and 0. A turn takes the least deflection a step gives, so only the angle
    // moves by one step; a power step keeps the level aim of the stick at rest. Either leans toward the other
    // half of the field, where the other tank is.
    [InlineData(KeyCode.W, false, 10f, 1, "1", "1")]
    [InlineData(KeyCode.UpArrow, false, 50f, -1, "1", "1")]
    [InlineData(KeyCode.S, false, 10f, 1, "-1", "1")]
    [InlineData(KeyCode.E, false, 50f, -1, "0", "1")]
    [InlineData(KeyCode.W, true, 10f, 1, "0.2", "0.2")]
    [InlineData(KeyCode.DownArrow, true, 50f, -1, "-0.2", "0.2")]
    [InlineData(KeyCode.E, true, 10f, 1, "0", "0.2")]
    public void From_rest_the_first_key_moves_only_its_own_value_by_one_step_toward_the_other_half(KeyCode key, bool shift, float tankX, int side, string angle, string power)
    {
        var tank = new GameObject("Player tank");
        tank.transform.position = new Vec3(tankX, 3, 0);
        ui.UpdateShootInfo(tank);
        if (shift)
            battle.host.KeyDown(KeyCode.LeftShift);
        Tap(key);

        Assert.Equal(side, MathF.Sign(ui.joyAngle!.direction.x));
        Assert.Equal((angle, power), (AngleShown(), PowerShown()));
    }

    [Theory]
    // Power: a step lands on the next whole point (a fifth with Shift) from the value shown.
    [InlineData(45.05f, 0.5505f, "E", false, "45", "56")]
    [InlineData(45.05f, 0.5505f, "EEE", true, "45", "55.6")]
    [InlineData(45.05f, 0.5562f, "E", false, "45", "56")]
    [InlineData(45.05f, 0.5562f, "Q", false, "45", "55")]
    [InlineData(45.05f, 0.5562f, "Q", true, "45", "55.4")]
    [InlineData(45.05f, 0.5572f, "E", true, "45", "55.8")]
    [InlineData(45.05f, 0.5572f, "QQ", true, "45", "55.4")]
    [InlineData(45.05f, 0.9955f, "EE", false, "45", "100")]
    [InlineData(45.05f, 0.9985f, "E", true, "45", "100")]
    [InlineData(-29.95f, 0.0105f, "Q", true, "-30", "0.8")]
    // Angle: the same steps in degrees, and the keys' limits hold for fine steps too.
    [InlineData(30.05f, 0.5005f, "WWW", true, "30.6", "50")]
    [InlineData(30.37f, 0.5005f, "S", true, "30.2", "50")]
    [InlineData(30.37f, 0.5005f, "W", false, "31", "50")]
    [InlineData(-0.15f, 0.5005f, "W", true, "0", "50")]
    [InlineData(88.55f, 0.5005f, "WWWW", true, "89", "50")]
    [InlineData(-88.45f, 0.5005f, "SSSS", true, "-89", "50")]
    // Mixed: each step keeps the other value shown, fine or not.
    [InlineData(20.05f, 0.4005f, "EWQS", true, "20", "40")]
    [InlineData(20.05f, 0.4005f, "EEWWW", false, "23", "42")]
    public void Steps_move_the_read_out_from_the_value_shown_by_a_point_or_with_shift_a_fifth(float elevation, float amount, string taps, bool shift, string angle, string power)
    {
        SetAim(1f, elevation, amount);
        if (shift)
            battle.host.KeyDown(KeyCode.LeftShift);
        foreach (var tap in taps)
            Tap(tap switch { 'E' => KeyCode.E, 'Q' => KeyCode.Q, 'W' => KeyCode.W, _ => KeyCode.S });

        Assert.Equal((angle, power), (AngleShown(), PowerShown()));
        Assert.Equal(1, SideShown());
    }

    // The stick's local units (100 are full deflection) per screen pixel.
    private float StickUnitsPerPixel()
    {
        var area = ui.joyAngle!.area_rect!;
        var across = LocalBattleFingers.LocalToScreen(area, new Vec2(100, 0)) - LocalBattleFingers.LocalToScreen(area, Vec2.zero);
        return 100f / across.magnitude;
    }

    [Theory]
    // A mouse drag begun on the aim stick moves it a fifth as far while Shift is held, from the knob where the
    // drag took hold; without Shift, and for a finger on a touch screen, the stick follows as the finger does.
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.2f)]
    [InlineData(true, true, 1f)]
    [InlineData(false, true, 1f)]
    public void A_mouse_drag_on_the_aim_stick_with_shift_moves_it_a_fifth_as_far(bool shift, bool touch, float fraction)
    {
        SetAim(1f, 30.05f, 0.4f);
        var area = ui.joyAngle!.area_rect!;
        var knob = LocalBattleFingers.LocalToScreen(area, ui.joyAngle.direction * 100f);
        var before = ui.joyAngle.direction;
        if (shift)
            battle.host.KeyDown(KeyCode.LeftShift);
        if (touch)
            battle.host.TouchDown(1, knob);
        else
            battle.host.PointerDown(knob);
        battle.host.Step(2);
        var move = new Vec2(-30, 20);
        for (var i = 1; i <= 5; i++)
        {
            if (touch)
                battle.host.TouchMove(1, knob + move * (i / 5f));
            else
                battle.host.PointerMove(knob + move * (i / 5f));
            battle.host.Step();
        }
        battle.host.Step();

        var moved = (ui.joyAngle.direction - before) * 100f / StickUnitsPerPixel();
        Assert.Equal(move.x * fraction, moved.x, 1);
        Assert.Equal(move.y * fraction, moved.y, 1);
    }

    [Fact]
    public void Shift_pressed_or_released_in_the_middle_of_a_mouse_drag_leaves_the_stick_where_it_stands()
    {
        SetAim(1f, 30.05f, 0.4f);
        var area = ui.joyAngle!.area_rect!;
        var at = LocalBattleFingers.LocalToScreen(area, ui.joyAngle.direction * 100f);
        battle.host.PointerDown(at);
        battle.host.Step(2);
        Vec2 DragTo(Vec2 by)
        {
            at += by;
            battle.host.PointerMove(at);
            battle.host.Step(2);
            return ui.joyAngle!.direction * 100f / StickUnitsPerPixel();
        }
        var start = DragTo(new Vec2(10, 0));
        battle.host.KeyDown(KeyCode.RightShift);
        Assert.Equal(start.x, DragTo(Vec2.zero).x, 2);
        Assert.Equal(start.x + 4, DragTo(new Vec2(20, 0)).x, 1);
        battle.host.KeyUp(KeyCode.RightShift);
        Assert.Equal(start.x + 4, DragTo(Vec2.zero).x, 1);
        Assert.Equal(start.x - 6, DragTo(new Vec2(-10, 0)).x, 1);
        battle.host.PointerUp();
        battle.host.Step(2);
        // The stick holds the aim it was left at, as after any drag.
        Assert.Equal(start.x - 6, ui.joyAngle.direction.x * 100f / StickUnitsPerPixel(), 1);
    }

    [Fact]
    public void A_shift_drag_that_begins_off_the_aim_stick_is_not_slowed()
    {
        var area = ui.joyMovement!.area_rect!;
        var centre = LocalBattleFingers.LocalToScreen(area, Vec2.zero);
        battle.host.KeyDown(KeyCode.LeftShift);
        battle.host.PointerDown(centre);
        battle.host.Step(2);
        battle.host.PointerMove(LocalBattleFingers.LocalToScreen(area, new Vec2(50, 0)));
        battle.host.Step(2);

        Assert.Equal(0.5f, ui.joyMovement.direction.x, 2);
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
        SetAim(1f, 45.05f, 0.5005f);

        Tap(KeyCode.E, 7);
        Assert.Equal("57", PowerShown());
        Tap(KeyCode.Q, 3);
        Assert.Equal("54", PowerShown());

        battle.host.Scroll(-2);
        battle.host.Step(5);
        Assert.Equal("52", PowerShown());

        battle.host.KeyDown(KeyCode.LeftShift);
        Tap(KeyCode.E);
        Assert.Equal("52.2", PowerShown());
        battle.host.Scroll(3);
        battle.host.Step(5);
        Assert.Equal("52.8", PowerShown());
        // A touchpad's parts of a notch add up to steps.
        for (var i = 0; i < 5; i++)
        {
            battle.host.Scroll(0.25f);
            battle.host.Step(4);
        }
        Assert.Equal("53", PowerShown());
        battle.host.KeyUp(KeyCode.LeftShift);
        battle.host.Step(3);
        Assert.Equal("45", AngleShown());
    }

    [Fact]
    public void The_wheel_over_the_open_log_window_scrolls_the_log_and_leaves_the_power()
    {
        SetAim(1f, 45.05f, 0.5005f);
        var log = DebugLogWindow.Ensure();
        log.Show(true);
        // Near the top of the screen, where the window stands.
        battle.host.PointerMove(new Vec2(Screen.width / 2f, Screen.height - 120));
        battle.host.Step();
        Assert.True(DebugLogWindow.HasPointer);

        battle.host.Scroll(2);
        battle.host.Step(5);
        Assert.Equal("50", PowerShown());

        log.Show(false);
        battle.host.Scroll(2);
        battle.host.Step(5);
        Assert.Equal("52", PowerShown());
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
