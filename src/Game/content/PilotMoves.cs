using Hillfire.Engine;
using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// What the local and the online pilot do alike, through the fingers a person uses: drive toward the target
/// on the movement stick, aim on the angle stick, press the fire button. Each move is a run of frames for a
/// coroutine to step through.
/// </summary>
public static class PilotMoves
{
    public const int DriveFinger = LocalBattleFingers.FirstFingerId + 2;
    public const int AimFinger = LocalBattleFingers.FirstFingerId + 3;

    /// <summary>
    /// Drives toward <paramref name="target"/> when it is farther than <paramref name="approach"/>: full
    /// deflection until within <paramref name="goal"/>, out of stamina, six seconds on, or
    /// <paramref name="going"/> says stop; then waits <paramref name="settle"/> seconds.
    /// </summary>
    public static IEnumerable<object?> Drive(LocalBattleFingers fingers, RectTransform? area, Actor player, Transform target,
        float approach, float goal, float settle, Func<bool> going)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(going);
        var dx = target.position.x - player.transform.position.x;
        if (MathF.Abs(dx) <= approach || area is null)
            yield break;
        var side = MathF.Sign(dx);
        // Land on the centre, then slide to full deflection toward the target.
        fingers.Hold(DriveFinger, LocalBattleFingers.LocalToScreen(area, Vec2.zero));
        yield return null;
        fingers.Hold(DriveFinger, LocalBattleFingers.LocalToScreen(area, new Vec2(side * JoystickControl.FullDeflection, 0)));
        for (var t = 0f; t < 6f && player.STAMINA > 0 && going(); t += Time.deltaTime)
        {
            if (MathF.Abs(target.position.x - player.transform.position.x) <= goal)
                break;
            yield return null;
        }
        fingers.Lift(DriveFinger);
        foreach (var step in Wait(settle))
            yield return step;
    }

    /// <summary>
    /// Aims at <paramref name="target"/> with a horizontal <paramref name="error"/>, twice: the first aim turns
    /// the tank to face the target, which moves the barrel the second one starts from.
    /// </summary>
    public static IEnumerable<object?> Aim(LocalBattleFingers fingers, RectTransform area, Gun gun, Vec3 target, float error)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(gun);
        for (var pass = 0; pass < 2; pass++)
        {
            var stick = LocalBattlePilot.StickFor(gun, target, error);
            fingers.Hold(AimFinger, LocalBattleFingers.LocalToScreen(area, Vec2.zero));
            yield return null;
            fingers.Hold(AimFinger, LocalBattleFingers.LocalToScreen(area, stick * JoystickControl.FullDeflection));
            yield return null;
            yield return null;
            fingers.Lift(AimFinger);
            yield return null;
        }
        foreach (var step in Wait(0.3f))
            yield return step;
    }

    /// <summary>Presses the fire button, and again should a press have been missed, while <paramref name="holding"/> says the turn is still this side's (at most five presses).</summary>
    public static IEnumerable<object?> Fire(LocalBattleFingers fingers, RectTransform button, Func<bool> holding)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(holding);
        for (var tries = 0; tries < 5 && holding(); tries++)
        {
            fingers.Press(LocalBattleFingers.LocalToScreen(button, button.rect.center));
            foreach (var step in Wait(0.5f))
                yield return step;
        }
    }

    /// <summary>The frames of <paramref name="seconds"/> of game time.</summary>
    public static IEnumerable<object?> Wait(float seconds)
    {
        for (var t = 0f; t < seconds; t += Time.deltaTime)
            yield return null;
    }
}
