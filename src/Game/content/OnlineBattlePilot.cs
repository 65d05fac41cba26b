using System.Collections;
using Hillfire.Engine;
using Hillfire.Engine.UI;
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
    public const int DriveFinger = PilotMoves.DriveFinger;
    public const int AimFinger = PilotMoves.AimFinger;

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
            foreach (var step in PilotMoves.Wait(thinkTime))
                yield return step;
            if (!HoldsTurn)
                continue;
            var player = pvp!.clientPlayer!;
            var target = pvp.players.Find(p => !p.isPlayer && p.gameObject.activeInHierarchy);
            if (target is not null)
            {
                foreach (var step in PilotMoves.Drive(fingers, controlUI.joyMovement?.area_rect, player, target.transform, approachDistance, approachDistance * 0.85f, 0.5f, () => HoldsTurn))
                    yield return step;
            }
            if (target is not null && player.GetGun is { gunBarrel: not null } gun && controlUI.joyAngle?.area_rect is { } area)
            {
                foreach (var step in PilotMoves.Aim(fingers, area, gun, target.transform.position, Random.Range(-aimError, aimError)))
                    yield return step;
            }
            foreach (var step in PilotMoves.Fire(fingers, controlUI.btnShoot!.GetComponent<RectTransform>()!, () => HoldsTurn))
                yield return step;
            while (pvp.clientPlayerActive || pvp.playerShooting is not null)
                yield return null;
        }
    }
}
