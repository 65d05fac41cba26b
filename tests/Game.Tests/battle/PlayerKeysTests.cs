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

    private int AngleShown() => PlayerControlUI.AngleValue(ui.joyAngle!.direction);

    private int PowerShown() => PlayerControlUI.PowerValue(ui.powerAmount);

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

    [Theory]
    [InlineData(KeyCode.W, 10f, 1)]
    [InlineData(KeyCode.W, 50f, -1)]
    [InlineData(KeyCode.E, 50f, -1)]
    public void From_rest_the_first_aim_leans_toward_the_other_half_of_the_field(KeyCode key, float tankX, int side)
    {
        var tank = new GameObject("Player tank");
        tank.transform.position = new Vec3(tankX, 3, 0);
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
        ui.gameObject.SetActive(false);
        battle.host.KeyDown(KeyCode.D);
        battle.host.Step(4);

        Assert.True(ui.panelControl!.activeInHierarchy);
        Assert.Equal(1f, ui.joyMovement!.direction.x, 3);
    }
}
