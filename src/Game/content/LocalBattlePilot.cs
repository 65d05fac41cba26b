using System.Collections;
using Hillfire.Engine;
using Hillfire.Engine.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Plays the player's side of a local battle (<c>--autoplay local</c>) through the input a person uses:
/// fingers on the joysticks and a press of the fire button. It aims with the bot's ballistic solution and an
/// error of its own, lengthening the flight when the bot's flight time would need more than the gun's power.
/// </summary>
public sealed class LocalBattlePilot : Behaviour
{
    public const int DriveFinger = PilotMoves.DriveFinger;
    public const int AimFinger = PilotMoves.AimFinger;

    /// <summary>Horizontal aim error, at most this many world units per 20 units of distance.</summary>
    public float aimError = 0.3f;

    /// <summary>Targets farther than this are approached before aiming.</summary>
    public float approachDistance = 36f;

    /// <summary>Seconds the pilot waits at the start of its turn, so a watcher can follow it.</summary>
    public float thinkTime = 0.4f;

    public PlayerControlUI? controlUI;
    public LocalBattleFingers? fingers;

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        while (true)
        {
            var player = GameManager.instance?.clientPlayer as PlayerBehaviour;
            if (player is null || controlUI is null || fingers is null || !HoldsTurn(player))
            {
                yield return null;
                continue;
            }
            foreach (var step in PilotMoves.Wait(thinkTime))
                yield return step;
            if (GameManager.instance!.GetEnemy(player) is { } target)
            {
                foreach (var step in Drive(player, target))
                    yield return step;
                foreach (var step in Aim(player, target))
                    yield return step;
            }
            foreach (var step in PilotMoves.Fire(fingers, controlUI.btnShoot!.GetComponent<RectTransform>()!, () => HoldsTurn(player)))
                yield return step;
            while (HoldsTurn(player))
                yield return null;
        }
    }

    private bool HoldsTurn(PlayerBehaviour player) =>
        player.activeControl
        && player.gameObject.activeInHierarchy
        && GameManager.instance is { activeActorControl: true } manager
        && manager.nextTeamSelect == player.TeamIndex
        && controlUI?.panelControl is { activeInHierarchy: true };

    private IEnumerable<object?> Drive(PlayerBehaviour player, Actor target) =>
        PilotMoves.Drive(fingers!, controlUI!.joyMovement?.area_rect, player, target.transform, approachDistance, approachDistance * 0.8f, 0.6f, static () => true);

    private IEnumerable<object?> Aim(PlayerBehaviour player, Actor target)
    {
        if (controlUI!.joyAngle?.area_rect is not { } area || player.gunUsed?.gunBarrel is null)
            return [];
        return PilotMoves.Aim(fingers!, area, player.gunUsed, target.transform.position, Random.Range(-aimError, aimError));
    }

    /// <summary>The aim stick's direction that launches along the solved velocity with the solved power.</summary>
    public static Vec2 StickFor(Gun gun, Vec3 target, float error)
    {
        var barrel = gun.gunBarrel!.transform.position;
        var aimPoint = target + new Vec3(error * Vec3.Distance(target, barrel) / BotBehaviour.AccuracyDistance, 0, 0);
        var velocity = SolveWithinPower(gun, aimPoint, barrel);
        var power = gun.CurrentPower(BotBehaviour.LaunchSpeed(velocity));
        var amount = Mathf.Clamp((power - gun.minPower) / (gun.maxPower - gun.minPower), 0.02f, 1f);
        var unit = ((Vec2)velocity).normalized;
        return unit * amount;
    }

    // The bot's flight time when the gun can reach it; otherwise the flight time that needs the least speed.
    private static Vec3 SolveWithinPower(Gun gun, Vec3 aimPoint, Vec3 barrel)
    {
        var velocity = BotBehaviour.LaunchVelocity(aimPoint, barrel, Physics.gravity, PveBehaviour.BotShootFar);
        if (velocity.magnitude <= gun.maxPower)
            return velocity;
        for (var t = PveBehaviour.BotShootFar; t <= 6f; t += 0.05f)
        {
            var candidate = BotBehaviour.LaunchVelocity(aimPoint, barrel, Physics.gravity, t);
            if (candidate.magnitude < velocity.magnitude)
                velocity = candidate;
            if (velocity.magnitude <= gun.maxPower)
                break;
        }
        return velocity;
    }
}
