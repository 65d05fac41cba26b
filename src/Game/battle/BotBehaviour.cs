using Hillfire.Engine;
using Hillfire.Engine.UI;

namespace Project.Game;

/// <summary>
/// A computer-steered tank of the local battle. Each turn it picks an enemy, drives a drawn distance while
/// stamina lasts, solves the launch for a shell that reaches a spoiled aim point after <see cref="shootFar"/>
/// seconds, turns its gun there at <see cref="TurnSpeed"/> degrees per second and fires.
/// <para>
/// Drive bookkeeping: <see cref="moveDir"/>.x is the destination, the world x the bot drives to this turn.
/// A turn without a drive keeps the bot's own x there; the drawn drives are added to the bot's x and limited
/// to [5, W − 5]; the bot drives toward the destination and the drive ends within <see cref="ArriveDistance"/>
/// of it (or when stamina runs out).
/// </para>
/// </summary>
public class BotBehaviour : Actor
{
    /// <summary>Degrees per second the gun turns toward its aim.</summary>
    public const float TurnSpeed = 50f;

    /// <summary>A drive ends when the bot is this close to its destination.</summary>
    public const float ArriveDistance = 0.2f;

    /// <summary>Targets farther than this are approached; nearer ones only make a hit bot move.</summary>
    public const float FarDistance = 30f;

    /// <summary>Distance at which the aim error reaches <see cref="accuracy"/> world units.</summary>
    public const float AccuracyDistance = 20f;

    /// <summary>Margin kept from both ends of the ground, as the position clamp keeps it.</summary>
    public const float GroundMargin = 5f;

    /// <summary>
    /// Longest aim phase: a half turn at <see cref="TurnSpeed"/> and a second to spare. A gun on a tank that
    /// keeps rocking may never settle within the arrival tolerance; at this limit the bot fires anyway.
    /// </summary>
    public const float MaxAimSeconds = 180f / TurnSpeed + 1f;


    /// <summary>A target that moved more than this since the bot's last shot at it must be ranged again.</summary>
    public const float RangeLostDistance = 2f;

    public Gun? gunUsed;
    public Image? hpFill;
    public Actor? targetActor;
    public float accuracy;
    public Rotation gunAngle = Rotation.identity;
    public Vec3 gunDirection;
    public float gunPower;
    public Vec2 moveDir;
    public bool finishMove;
    public bool playerHit;
    public float shootFar = 1.414f;

    /// <summary>
    /// The difficulty's aim error on top of <see cref="accuracy"/>'s: the aim point of the first shot at a target
    /// strays by up to this many world units more, and every later shot at it, while it stays put, by
    /// <see cref="rangingKeep"/> of the one before, as a gunner finds the range. 0 (the default): none.
    /// </summary>
    public float sightingError;

    /// <summary>Each shot at a target that stayed put keeps this share of the previous shot's sighting error.</summary>
    public float rangingKeep = 0.35f;

    // The shots fired at rangedTarget since it last moved away from rangedAt, where it stood at the last of them.
    private Actor? rangedTarget;
    private Vec3 rangedAt;
    private int rangedShots;

    // Before the first drive is drawn there is no destination, and the refill of the first turn moves nothing.
    private bool destinationDrawn;

    // The aim the previous LookTarget call put the gun on exactly, if it did.
    private Rotation? landedAim;

    private float aimSeconds;

    public void SetGun(Gun gun)
    {
        MountWeapon(gun);
        gunUsed = gun;
    }

    public void SetParameter(int playerTeamIndex, Image? PlayerHPFill, float playerSpeed)
    {
        TeamIndex = playerTeamIndex;
        hpFill = PlayerHPFill;
        speed = playerSpeed;
    }

    public void SetAccuracy(float amout, float far)
    {
        accuracy = amout;
        shootFar = far;
    }

    protected override void Start()
    {
        base.Start();
        FindWheels();
        GetTarget();
        SniperEnemy();
        LookTarget(gunDirection);
        CameraFollower.instance?.AddFollower(gameObject);
        ClampRotation();
        Stop();
    }

    public override void StartControl()
    {
        base.StartControl();
        GetTarget();
        GetNewLocation();
        LookTarget(DriveOffset());
    }

    public void GetTarget() => targetActor = GameManager.instance!.GetEnemy(this);

    /// <summary>Draws this turn's destination into <see cref="moveDir"/>.x.</summary>
    public void GetNewLocation()
    {
        finishMove = false;
        aimSeconds = 0;
        var x = transform.position.x;
        moveDir = new Vec2(x, 0);
        destinationDrawn = true;
        if (targetActor is null)
            return;
        var target = targetActor.transform.position;
        var d = Vec3.Distance(target, transform.position);
        var tx = target.x;
        if (d > FarDistance)
        {
            moveDir = new Vec2(x + Random.Range(0.1f, 0.8f) * (tx - x), 0);
        }
        else if (playerHit)
        {
            playerHit = false;
            moveDir = new Vec2(x + Random.Range(-0.5f, 0.3f) * (tx - x), 0);
        }
        var w = GameGround.instance!.GroundSize.x;
        if (moveDir.x < GroundMargin)
            moveDir.x = GroundMargin;
        else if (moveDir.x > w - GroundMargin)
            moveDir.x = w - GroundMargin;
    }

    /// <summary>What is left of this turn's drive: destination minus the bot's x.</summary>
    public Vec3 DriveOffset() => destinationDrawn ? new Vec3(moveDir.x - transform.position.x, 0, 0) : Vec3.zero;

    /// <summary>Whether the bot stands at its destination.</summary>
    public bool DriveArrived() => MathF.Abs(moveDir.x - transform.position.x) <= ArriveDistance;

    public override void UpdateControl()
    {
        if (!finishMove)
        {
            if (!DriveArrived())
            {
                SpendDriveStamina();
            }
            else
            {
                finishMove = true;
                SniperEnemy();
            }
        }
        else
        {
            aimSeconds += Time.deltaTime;
            var arrived = LookTarget(gunDirection);
            if (!arrived && aimSeconds >= MaxAimSeconds && gunUsed is not null)
            {
                gunUsed.transform.rotation = gunAngle;
                arrived = true;
            }
            if (arrived && gunUsed is not null)
                OnShooter(Random.Range(0, gunUsed.bulletObjects.Count));
        }
        ClampPosition();
        ClampRotation();
    }

    public override void OnStaminaChanged()
    {
        if (stamina < 0)
        {
            Stop();
            finishMove = true;
            SniperEnemy();
            return;
        }
        Movement(DriveOffset().normalized);
    }

    /// <summary>Solves the launch velocity that carries a shell from the barrel to the spoiled aim point in <see cref="shootFar"/> seconds.</summary>
    public void SniperEnemy()
    {
        if (targetActor is null || gunUsed is null)
            return;
        var p = targetActor.transform.position;
        var s = transform.position;
        var d = Vec3.Distance(p, s);
        var r = Random.Range(-accuracy, accuracy);
        var aimPoint = p + new Vec3(r * d / AccuracyDistance + SightingStray(p), 0, 0);
        launchPoint = gunUsed.gunBarrel!.transform.position;
        gunDirection = LaunchVelocity(aimPoint, launchPoint, Physics.gravity, shootFar);
        // The shell leaves from where the muzzle stands when the gun fires: on the side the bot then faces, at
        // the solved elevation. Here the bot still faces the way it drove (or right, after no drive) with last
        // turn's elevation, and a launch solved from that muzzle lands a barrel's length or two off the aim point,
        // beyond it when the muzzle is on the far side. Each pass solves again from the muzzle the last one put
        // the gun at; two settle it to well under a blast's radius.
        var gunTransform = gunUsed.transform;
        var kept = gunTransform.rotation;
        for (var pass = 0; pass < 2; pass++)
        {
            Face(gunDirection, out var aim);
            gunTransform.rotation = aim;
            gunUsed.AlignBarrel();
            launchPoint = gunUsed.gunBarrel.transform.position;
            gunDirection = LaunchVelocity(aimPoint, launchPoint, Physics.gravity, shootFar);
        }
        // The gun still turns there at its own pace.
        Face(gunDirection, out _);
        gunTransform.rotation = kept;
        gunUsed.AlignBarrel();
        gunPower = gunUsed.CurrentPower(LaunchSpeed(gunDirection));
    }

    /// <summary>The sighting error's part of this shot's aim point, in world units along x (0 without one).</summary>
    private float SightingStray(Vec3 target)
    {
        if (sightingError <= 0)
            return 0;
        if (rangedTarget != targetActor || Vec3.Distance(target, rangedAt) > RangeLostDistance)
            rangedShots = 0;
        var bound = sightingError * MathF.Pow(rangingKeep, rangedShots);
        return Random.Range(-bound, bound);
    }

    /// <summary>Shots fired at the current target since it last moved away (what narrows the sighting error).</summary>
    public int shotsRanged => rangedShots;

    /// <summary>Where the shell solved by <see cref="SniperEnemy"/> leaves: the muzzle with the gun on that aim.</summary>
    public Vec3 launchPoint { get; private set; }

    /// <summary>The velocity V with which a shell leaving <paramref name="barrel"/> passes <paramref name="aimPoint"/> after <paramref name="flightTime"/> seconds.</summary>
    public static Vec3 LaunchVelocity(Vec3 aimPoint, Vec3 barrel, Vec3 gravity, float flightTime) =>
        (aimPoint - barrel - 0.5f * flightTime * flightTime * gravity) / flightTime;

    /// <summary>|V − unit(V)| + 1: the launch speed |V| for speeds of 1 or more.</summary>
    public static float LaunchSpeed(Vec3 velocity) => (velocity - velocity.normalized).magnitude + 1;

    /// <summary>
    /// Faces the bot along <paramref name="dir"/>, turns the gun one step toward it and tells whether the gun
    /// already pointed that way before this call.
    /// </summary>
    public bool LookTarget(Vec3 dir)
    {
        Face(dir, out var aim);
        gunAngle = aim;
        var gunTransform = gunUsed!.transform;
        // The gun is compared with this call's aim, not the previous one: a gun left at last turn's aim
        // must not count as arrived when the new aim differs.
        if (EulerDistance(gunTransform.rotation, gunAngle) < 0.01f)
            return true;
        // The gun was put on this aim last frame, and only the tank's own rocking on the ground has moved it
        // off since: that is arrival too, or a bot on a restless slope never fires.
        if (landedAim is { } landed && EulerDistance(landed, gunAngle) < 0.01f)
        {
            landedAim = null;
            gunTransform.rotation = gunAngle;
            return true;
        }
        var step = TurnSpeed * Time.deltaTime;
        landedAim = Rotation.Angle(gunTransform.rotation, gunAngle) <= step ? gunAngle : null;
        gunTransform.rotation = TurnToward(gunTransform.rotation, gunAngle, step);
        return false;
    }

    /// <summary>Faces the bot along <paramref name="dir"/> and gives the gun rotation that fires along it.</summary>
    private void Face(Vec3 dir, out Rotation aim)
    {
        var unit = dir.normalized;
        Vec3 v;
        if (unit.x < 0)
        {
            transform.localScale = new Vec3(-1, 1, 1);
            v = -unit;
        }
        else
        {
            transform.localScale = Vec3.one;
            v = unit;
        }
        aim = Rotation.AboutZ(GetAngle(new Vec2(-v.y, v.x)));
    }

    /// <summary>Turns along the shortest arc by at most <paramref name="maxDegrees"/>, landing exactly on the goal at the end.</summary>
    public static Rotation TurnToward(Rotation from, Rotation to, float maxDegrees)
    {
        var remaining = Rotation.Angle(from, to);
        if (remaining == 0 || Rotation.Dot(from, to) > 0.999999f || remaining <= maxDegrees)
            return to;
        return Rotation.SlerpUnclamped(from, to, maxDegrees / remaining);
    }

    // Euler angles wrap at 360: 359.999 and 0 are the same aim.
    private static float EulerDistance(Rotation a, Rotation b)
    {
        var ea = a.eulerAngles;
        var eb = b.eulerAngles;
        var dx = Mathf.DeltaAngle(ea.x, eb.x);
        var dy = Mathf.DeltaAngle(ea.y, eb.y);
        var dz = Mathf.DeltaAngle(ea.z, eb.z);
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public override void OnShooter(int gunIndex)
    {
        base.OnShooter(gunIndex);
        if (targetActor is not null)
        {
            var at = targetActor.transform.position;
            rangedShots = rangedTarget == targetActor && Vec3.Distance(at, rangedAt) <= RangeLostDistance ? rangedShots + 1 : 1;
            rangedTarget = targetActor;
            rangedAt = at;
        }
        gunUsed?.Shoot(gunPower, gunIndex);
        Stop();
    }

    public override void OnHpChanged()
    {
        if (hpFill is not null)
            hpFill.fillAmount = Mathf.Clamp01(hp / maxHp);
        playerHit = true;
    }
}
