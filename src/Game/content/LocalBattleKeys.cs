using Hillfire.Engine;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The desktop's keys for the local battle. They work the control panel's joysticks with code-made fingers,
/// exactly as a thumb would, so every rule of the joysticks still holds: A/D or Left/Right hold the movement
/// stick to one side; W/S or Up/Down turn the aim counter-clockwise or clockwise; Q/E or the mouse wheel
/// shorten or lengthen it (the power) in small steps; Space presses the fire button; Esc leaves for the menu.
/// </summary>
public sealed class LocalBattleKeys : Behaviour
{
    public const int DriveFinger = LocalBattleFingers.FirstFingerId;
    public const int AimFinger = LocalBattleFingers.FirstFingerId + 1;

    /// <summary>Degrees per second the aim turns while W/S is held.</summary>
    public const float TurnRate = 60f;

    /// <summary>Power amount per press of Q/E (one point of the read-out) and per notch of the wheel.</summary>
    public const float PowerStep = 0.01f;
    public const float WheelStep = 0.02f;

    /// <summary>Power amount per second while Q/E is held past <see cref="RepeatDelay"/>.</summary>
    public const float PowerRate = 0.4f;
    public const float RepeatDelay = 0.3f;

    public PlayerControlUI? controlUI;
    public LocalBattleFingers? fingers;

    private float powerHeld;
    private float aimAngle = 45f;
    private Vec2? aimGoal;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SceneManager.LoadScene(GameUtility.MENU_INDEX);
            return;
        }
        if (controlUI is null || fingers is null)
            return;
        var panelShown = controlUI.panelControl is { } panel && panel.activeInHierarchy;
        Drive(panelShown);
        Aim(panelShown);
        if (panelShown && Input.GetKeyDown(KeyCode.Space) && controlUI.btnShoot is { } fire && fire.interactable && fire.gameObject.activeInHierarchy)
            fire.onClick.Invoke();
    }

    private void Drive(bool panelShown)
    {
        var stick = controlUI!.joyMovement;
        var left = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow);
        var right = Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow);
        var side = (right ? 1f : 0f) - (left ? 1f : 0f);
        if (!panelShown || stick?.area_rect is null || side == 0)
        {
            fingers!.Lift(DriveFinger);
            return;
        }
        // The finger lands on the stick's centre and then slides to full deflection.
        var local = fingers!.IsDown(DriveFinger) ? new Vec2(side * JoystickControl.FullDeflection, 0) : Vec2.zero;
        fingers.Hold(DriveFinger, LocalBattleFingers.LocalToScreen(stick.area_rect, local));
    }

    private void Aim(bool panelShown)
    {
        var stick = controlUI!.joyAngle;
        if (!panelShown || stick?.area_rect is null)
        {
            fingers!.Lift(AimFinger);
            return;
        }
        var ccw = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow);
        var cw = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow);
        var less = Input.GetKey(KeyCode.Q);
        var more = Input.GetKey(KeyCode.E);
        var wheel = Input.mouseScrollDelta.y;

        var turn = ((ccw ? 1f : 0f) - (cw ? 1f : 0f)) * TurnRate * Time.deltaTime;
        var power = 0f;
        if (less || more)
        {
            var sign = (more ? 1f : 0f) - (less ? 1f : 0f);
            power = powerHeld == 0 || powerHeld >= RepeatDelay ? sign * (powerHeld == 0 ? PowerStep : PowerRate * Time.deltaTime) : 0;
            powerHeld += Time.deltaTime;
        }
        else
        {
            powerHeld = 0;
        }
        if (wheel != 0)
            power += wheel * WheelStep;

        if (turn != 0 || power != 0)
        {
            var from = aimGoal ?? stick.direction;
            var amount = from.magnitude;
            // A stick at rest has no direction: the keys keep turning from the last one they saw.
            if (amount > 0)
                aimAngle = MathF.Atan2(from.y, from.x) * Mathf.Rad2Deg;
            else if (turn != 0)
                amount = 0.5f;
            amount = Mathf.Clamp01(amount + power);
            aimAngle = Rotation.NormalizeAngle(aimAngle + turn);
            var rad = aimAngle * Mathf.Deg2Rad;
            aimGoal = new Vec2(MathF.Cos(rad), MathF.Sin(rad)) * amount;
        }
        if (aimGoal is not { } goal)
        {
            fingers!.Lift(AimFinger);
            return;
        }
        if (!fingers!.IsDown(AimFinger))
        {
            // Land where the knob stands: landing moves nothing, the slides of the next frames do.
            fingers.Hold(AimFinger, LocalBattleFingers.LocalToScreen(stick.area_rect, stick.direction * JoystickControl.FullDeflection));
            return;
        }
        fingers.Hold(AimFinger, LocalBattleFingers.LocalToScreen(stick.area_rect, goal * JoystickControl.FullDeflection));
        var keysHeld = ccw || cw || less || more;
        if (!keysHeld && (stick.direction - goal).magnitude < 1e-3f)
        {
            fingers.Lift(AimFinger);
            aimGoal = null;
        }
    }
}
