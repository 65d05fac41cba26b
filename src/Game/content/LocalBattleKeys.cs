using Hillfire.Engine;
using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The desktop's keys for the local battle (the lines of group <see cref="KeyBindings.Battle"/>). They work the control panel's joysticks with code-made fingers,
/// exactly as a thumb would, so every rule of the joysticks still holds: A/D or Left/Right hold the movement
/// stick to one side; W/S or Up/Down raise or lower the barrel on whichever side it aims, 1° a tap and
/// faster the longer they are held, up to 89° above or below the horizontal (they never turn the tank
/// round; an aim set straight up or down by a finger counts as aiming right); Q/E or the mouse wheel
/// shorten or lengthen it (the power) by one point of the read-out; with Shift each step is a fifth. A step
/// goes from the value the read-out shows to the next whole one (or fifth). Space presses the fire button; on a
/// result panel Enter plays again. Escape belongs to the battle's pause (<see cref="BattlePause"/>).
/// </summary>
public sealed class LocalBattleKeys : Behaviour
{
    public const int DriveFinger = LocalBattleFingers.FirstFingerId;
    public const int AimFinger = LocalBattleFingers.FirstFingerId + 1;

    /// <summary>Degrees per second the aim turns while W/S is held past <see cref="RepeatDelay"/>, at first.</summary>
    public const float TurnRate = 30f;

    /// <summary>The turn speeds up to this many degrees per second the longer W/S is held.</summary>
    public const float MaxTurnRate = 120f;

    /// <summary>Degrees one tap of W/S turns the aim.</summary>
    public const float TurnStep = 1f;

    /// <summary>Power amount per press of Q/E and per notch of the wheel: one point of the read-out.</summary>
    public const float PowerStep = 0.01f;
    public const float WheelStep = 0.01f;

    /// <summary>With Shift held, steps are this fraction of a point.</summary>
    public const float FineFactor = 0.2f;

    /// <summary>Power amount per second while Q/E is held past <see cref="RepeatDelay"/>.</summary>
    public const float PowerRate = 0.4f;
    public const float RepeatDelay = 0.3f;

    public PlayerControlUI? controlUI;
    public LocalBattleFingers? fingers;

    /// <summary>The battle's pause, which has Escape (and every key while it shows).</summary>
    public BattlePause? pause;

    /// <summary>The result panels' "Play again" buttons: Enter presses the one that shows.</summary>
    public Button[] playAgainButtons = [];

    /// <summary>
    /// The x that the keys' first aim leans toward when they start from a stick at rest: the middle of the
    /// field, beyond which the other tank starts.
    /// </summary>
    public float fieldMiddle = GroundVariants.FieldSize.x / 2;

    /// <summary>
    /// The highest and lowest elevations the keys turn the aim to: 89° and -89° on the read-out, so that the
    /// barrel stays on its side (straight up or down the tank would face right whichever side it aimed).
    /// </summary>
    public const float HighestElevation = 89f + ReadOutHair;
    public const float LowestElevation = -89f + ReadOutHair;

    /// <summary>
    /// Where the keys' first aim starts from a stick at rest, in degrees above the horizontal: level, as the
    /// gun stands at rest, so that the first turn moves the read-out's angle by one step from the 0 it shows.
    /// </summary>
    public const float StartElevation = 0f;

    /// <summary>Tenths of a read-out point (or degree) one step of the keys moves: a whole one, and a fifth with Shift.</summary>
    public const int WholeStep = 10;
    public const int FineStep = 2;

    /// <summary>
    /// The read-out takes its values down to a tenth; the keys set the middle of the tenth they mean, so that
    /// neither the float noise of the stick's vector nor the way back from the screen shows another one.
    /// </summary>
    public const float ReadOutHair = 0.05f;

    private float powerHeld;
    private float turnHeld;
    private float wheelParts;
    // The last aim the keys set, as a side (+1 right, -1 left) and an elevation; none before the first.
    private (float side, float elevation)? lastAim;
    private Vec2? aimGoal;
    // Where the keys' finger was put on the stick last frame, while it slides to the goal.
    private Vec2? heldAt;

    protected override void Update()
    {
        var keys = KeyBindings.current;
        // While paused the keys work the pause panel, and the fingers they held let go.
        if (pause is { holdsKeys: true })
        {
            fingers?.Lift(DriveFinger);
            fingers?.Lift(AimFinger);
            return;
        }
        if (keys.playAgain.Down() && playAgainButtons.FirstOrDefault(static b => b.IsInteractable()) is { } again)
        {
            again.onClick.Invoke();
            return;
        }
        if (controlUI is null || fingers is null)
            return;
        var panelShown = controlUI.panelControl is { } panel && panel.activeInHierarchy;
        Drive(panelShown, keys);
        Aim(panelShown, keys);
        if (panelShown && keys.fire.Down() && controlUI.btnShoot is { } fire && fire.interactable && fire.gameObject.activeInHierarchy)
            fire.onClick.Invoke();
    }

    private void Drive(bool panelShown, KeyBindings keys)
    {
        var stick = controlUI!.joyMovement;
        var left = keys.driveLeft.Held();
        var right = keys.driveRight.Held();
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

    private void Aim(bool panelShown, KeyBindings keys)
    {
        var stick = controlUI!.joyAngle;
        if (!panelShown || stick?.area_rect is null)
        {
            fingers!.Lift(AimFinger);
            return;
        }
        var raise = keys.raise.Held();
        var lower = keys.lower.Held();
        var less = keys.lessPower.Held();
        var more = keys.morePower.Held();
        // The wheel over the open log window scrolls the log only.
        var wheel = DebugLogWindow.HasPointer ? 0 : Input.mouseScrollDelta.y;

        var fine = keys.fine.Held() ? FineFactor : 1f;
        var turnSign = (raise ? 1f : 0f) - (lower ? 1f : 0f);
        var turn = 0f;
        var tapped = false;
        if (turnSign != 0)
        {
            // A tap turns one degree; held, the turn repeats and speeds up.
            if (turnHeld == 0)
            {
                turn = turnSign * TurnStep * fine;
                tapped = true;
            }
            else if (turnHeld >= RepeatDelay)
            {
                turn = turnSign * MathF.Min(MaxTurnRate, TurnRate * (1 + 2 * (turnHeld - RepeatDelay))) * fine * Time.deltaTime;
            }
            turnHeld += Time.deltaTime;
        }
        else
        {
            turnHeld = 0;
        }
        var power = 0f;
        var stepped = false;
        if (less || more)
        {
            var sign = (more ? 1f : 0f) - (less ? 1f : 0f);
            power = powerHeld == 0 || powerHeld >= RepeatDelay ? sign * fine * (powerHeld == 0 ? PowerStep : PowerRate * Time.deltaTime) : 0;
            stepped = powerHeld == 0;
            powerHeld += Time.deltaTime;
        }
        else
        {
            powerHeld = 0;
        }
        // A touchpad scrolls in parts of a notch: they add up, and each whole notch is a step.
        wheelParts += wheel;
        var notches = MathF.Truncate(wheelParts);
        wheelParts -= notches;
        if (notches != 0)
        {
            power += notches * WheelStep * fine;
            stepped = true;
        }

        if (turn != 0 || power != 0)
        {
            var from = aimGoal ?? stick.direction;
            var amount = from.magnitude;
            var grid = fine == 1f ? WholeStep : FineStep;
            // A stick at rest has no direction: the keys keep turning from the last aim they saw, and
            // before the first they start from the aim at rest, level, toward the other tank's side. A turn
            // needs a deflection: it takes the least a step gives, so that only the angle moves on the read-out
            // and the shot stays the weak one of a stick at rest.
            var (side, elevation) = amount > 0 ? SideAndElevation(from) : lastAim ?? (StartSide(), StartElevation);
            if (amount == 0 && turn != 0)
                amount = ReadOutStep(0, grid, grid);
            var target = Mathf.Clamp01(amount + power);
            // Steps move the read-out, which shows values taken down to a tenth, from the value it shows.
            if (stepped)
                target = ReadOutStep(amount, (int)MathF.Round(power * 1000f / grid) * grid, grid);
            else if (tapped)
                target = ReadOutStep(target, 0, grid);
            amount = target;
            var before = elevation;
            if (tapped)
                elevation = StepElevation(elevation, (int)MathF.Round(turn * 10f), grid);
            else if (turn != 0)
                elevation = TurnElevation(elevation, turn);
            else if (stepped)
                elevation = StepElevation(elevation, 0, grid);
            // A turn past the limit changes nothing: the finger stays off, so an aim set straight up keeps its side.
            if (power != 0 || elevation != before)
            {
                lastAim = (side, elevation);
                var rad = elevation * Mathf.Deg2Rad;
                aimGoal = new Vec2(side * MathF.Max(0, MathF.Cos(rad)), MathF.Sin(rad)) * amount;
            }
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
            heldAt = null;
            return;
        }
        var at = LocalBattleFingers.LocalToScreen(stick.area_rect, goal * JoystickControl.FullDeflection);
        // The stick takes the slide in the frame after the finger was put there: once the finger has stood at
        // the goal for a frame, it is delivered. Comparing the stick's direction instead would lift the
        // finger before a fine step (a fifth of a point moves the stick by less than a thousandth) arrived.
        var keysHeld = raise || lower || less || more;
        if (!keysHeld && heldAt == at)
        {
            fingers.Lift(AimFinger);
            aimGoal = null;
            heldAt = null;
            return;
        }
        fingers.Hold(AimFinger, at);
        heldAt = at;
    }

    // The tank the read-out stands over is the player's: right of the middle, the other tank is to the left.
    private float StartSide() =>
        controlUI?.shownFor is { } player && player.transform.position.x > fieldMiddle ? -1f : 1f;

    /// <summary>
    /// The side an aim points to and its elevation above the horizontal in degrees, -90 to 90. A stick
    /// straight up or down counts as aiming right, as the tank counts it when it picks its facing.
    /// </summary>
    public static (float side, float elevation) SideAndElevation(Vec2 direction) =>
        (direction.x < 0 ? -1f : 1f, MathF.Atan2(direction.y, MathF.Abs(direction.x)) * Mathf.Rad2Deg);

    /// <summary>
    /// The read-out value, in tenths, that a move of <paramref name="tenths"/> from the <paramref name="shown"/>
    /// one lands on. A value between two marks of the step's <paramref name="grid"/> (in tenths) counts from
    /// the mark it passes first, so that whole steps land on whole values and fine ones on fifths.
    /// </summary>
    public static int StepTenths(int shown, int tenths, int grid)
    {
        if (tenths == 0)
            return shown;
        var marks = (double)shown / grid;
        return (int)(tenths > 0 ? Math.Floor(marks) : Math.Ceiling(marks)) * grid + tenths;
    }

    /// <summary>
    /// The power amount <paramref name="tenths"/> tenths of a read-out point up (or down, when negative) from the
    /// value <paramref name="amount"/> shows, on the marks of <paramref name="grid"/>; in the middle of the
    /// tenth, since the read-out takes the power down.
    /// </summary>
    public static float ReadOutStep(float amount, int tenths, int grid = WholeStep)
    {
        var point = StepTenths((int)MathF.Round(PlayerControlUI.PowerValue(amount) * 10f), tenths, grid);
        return point >= 1000 ? 1f : point <= 0 ? 0f : (point / 10f + ReadOutHair) / 100f;
    }

    /// <summary>
    /// The elevation <paramref name="tenths"/> tenths of a degree above (or below, when negative) the one
    /// <paramref name="elevation"/> shows, on the marks of <paramref name="grid"/>, or of the shown tenth itself
    /// (0); in the middle of the tenth, since the read-out takes the elevation down. The keys keep to
    /// <see cref="LowestElevation"/> and <see cref="HighestElevation"/>, and a step never moves against its sign.
    /// </summary>
    public static float StepElevation(float elevation, int tenths, int grid = WholeStep)
    {
        var stepped = StepTenths((int)MathF.Floor(elevation * 10f), tenths, grid) / 10f + ReadOutHair;
        return tenths switch
        {
            > 0 => MathF.Max(elevation, MathF.Min(stepped, HighestElevation)),
            < 0 => MathF.Min(elevation, MathF.Max(stepped, LowestElevation)),
            _ => Math.Clamp(stepped, MathF.Min(elevation, LowestElevation), MathF.Max(elevation, HighestElevation)),
        };
    }

    /// <summary>The elevation turned by <paramref name="degrees"/> (up when positive), within the keys' limits.</summary>
    public static float TurnElevation(float elevation, float degrees) =>
        degrees > 0
            ? MathF.Max(elevation, MathF.Min(elevation + degrees, HighestElevation))
            : MathF.Min(elevation, MathF.Max(elevation + degrees, LowestElevation));
}
