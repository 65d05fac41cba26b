using System.Collections;
using Hillfire.Engine;
using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Plays this machine's side of an online battle (<c>--autoplay online</c>) through the input a person uses:
/// when control arrives it waits a moment, drives toward the opponent's tank while it is out of the gun's
/// reach, aims at it with the local pilot's solution and error, and presses the fire button. A turn takes
/// a few seconds of the time limit.
/// </summary>
public sealed class OnlineBattlePilot : Behaviour
{
    public const int DriveFinger = LocalBattleFingers.FirstFingerId + 2;
    public const int AimFinger = LocalBattleFingers.FirstFingerId + 3;

    /// <summary>Farther than this the pilot drives toward its target first (a full-power shot reaches about 33 units).</summary>
    public float approachDistance = 26f;

    /// <summary>Horizontal aim error, at most this many world units per 20 units of distance.</summary>
    public float aimError = 1.2f;

    /// <summary>Seconds the pilot waits when control arrives (tanks settle, a watcher can follow).</summary>
    public float thinkTime = 1f;

    public PvpBehaviour? pvp;
    public PlayerControlUI? controlUI;
    public LocalBattleFingers? fingers;

    protected override void Start() => StartCoroutine(Play());

    private bool HoldsTurn =>
        pvp is { clientPlayerActive: true, playerShooting: null, clientPlayer: { } player }
        && player.gameObject.activeInHierarchy
        && controlUI?.panelControl is { activeInHierarchy: true };

    private IEnumerator Play()
    {
        while (true)
        {
            if (!HoldsTurn || controlUI is null || fingers is null)
            {
                yield return null;
                continue;
            }
            foreach (var step in Wait(thinkTime))
                yield return step;
            if (!HoldsTurn)
                continue;
            var player = pvp!.clientPlayer!;
            var target = pvp.players.Find(p => !p.isPlayer && p.gameObject.activeInHierarchy);
            if (target is not null)
            {
                foreach (var step in Drive(player, target))
                    yield return step;
            }
            if (target is not null && player.GetGun is { gunBarrel: not null } gun && controlUI.joyAngle?.area_rect is { } area)
            {
                var error = Random.Range(-aimError, aimError);
                // Twice: the first aim turns the tank to face the target, which moves the barrel the second one starts from.
                for (var pass = 0; pass < 2; pass++)
                {
                    var stick = LocalBattlePilot.StickFor(gun, target.transform.position, error);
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
            // Fire, and press again should the first press have been missed.
            for (var tries = 0; tries < 5 && HoldsTurn; tries++)
            {
                fingers.Press(ScreenCentre(controlUI.btnShoot!.GetComponent<RectTransform>()!));
                foreach (var step in Wait(0.5f))
                    yield return step;
            }
            while (pvp.clientPlayerActive || pvp.playerShooting is not null)
                yield return null;
        }
    }

    private IEnumerable<object?> Drive(PlayerBehaviourPVP player, PlayerBehaviourPVP target)
    {
        var dx = target.transform.position.x - player.transform.position.x;
        if (MathF.Abs(dx) <= approachDistance || controlUI!.joyMovement?.area_rect is not { } area)
            yield break;
        var side = MathF.Sign(dx);
        // Land on the centre, then slide to full deflection toward the target until near enough or dry.
        fingers!.Hold(DriveFinger, LocalBattleFingers.LocalToScreen(area, Vec2.zero));
        yield return null;
        fingers.Hold(DriveFinger, LocalBattleFingers.LocalToScreen(area, new Vec2(side * JoystickControl.FullDeflection, 0)));
        for (var t = 0f; t < 6f && player.STAMINA > 0 && HoldsTurn; t += Time.deltaTime)
        {
            if (MathF.Abs(target.transform.position.x - player.transform.position.x) <= approachDistance * 0.85f)
                break;
            yield return null;
        }
        fingers.Lift(DriveFinger);
        foreach (var step in Wait(0.5f))
            yield return step;
    }

    private static Vec2 ScreenCentre(RectTransform rect) => LocalBattleFingers.LocalToScreen(rect, rect.rect.center);

    private static IEnumerable<object?> Wait(float seconds)
    {
        for (var t = 0f; t < seconds; t += Time.deltaTime)
            yield return null;
    }
}
