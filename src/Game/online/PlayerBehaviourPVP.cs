using Hillfire.Engine.UI;

namespace Project.Game;

/// <summary>
/// One tank of an online battle: this machine's own tank, which the battle drives and aims from the control
/// panel, or the opponent's, which follows the position and aim its owner publishes. It moves by shifting
/// along x; its wheel motors only ever brake.
/// </summary>
public class PlayerBehaviourPVP : Actor
{
    /// <summary>Farther than this from its mirrored x the opponent's tank drives there.</summary>
    public const float MirrorDriveDistance = 0.02f;

    /// <summary>Farther than this (and not beyond the drive distance) it jumps there.</summary>
    public const float MirrorSnapDistance = 0.01f;

    public Gun? gunUsed;
    public Image? hpFill;
    public Rotation gunAngle = Rotation.identity;

    public bool isPlayer { get; set; }

    public string playerUid { get; set; } = "";

    /// <summary>The name the tank's player goes by in this battle, or null while none is known.</summary>
    public string? playerName { get; set; }

    /// <summary>What the screen calls the tank's player: its name, or "PLAYER" and the start of its user id.</summary>
    public string DisplayName => !string.IsNullOrWhiteSpace(playerName) ? playerName!
        : "PLAYER " + (playerUid.Length > 4 ? playerUid[..4] : playerUid).ToUpperInvariant();

    /// <summary>Where the tank's owner last published it; only x is followed.</summary>
    public Vec3 playerPosition { get; set; }

    public Gun? GetGun => gunUsed;

    public void SetGun(Gun gun)
    {
        MountWeapon(gun);
        gunUsed = gun;
    }

    public void SetParameter(int teamIndex, Image? hpFill, float speed)
    {
        TeamIndex = teamIndex;
        this.hpFill = hpFill;
        SetSpeed(speed);
    }

    protected override void Start()
    {
        base.Start();
        FindWheels();
        CameraFollower.instance?.AddFollower(gameObject);
        ClampRotation();
        Stop();
    }

    protected override void Update()
    {
        ClampRotation();
        if (isPlayer)
            return;
        var p = transform.position;
        var d = playerPosition.x - p.x;
        if (MathF.Abs(d) > MirrorDriveDistance)
            Movement(new Vec2(d > 0 ? 1 : -1, 0));
        else if (MathF.Abs(d) > MirrorSnapDistance)
            transform.position = new Vec3(playerPosition.x, p.y, p.z);
    }

    /// <summary>Faces the tank to the side <paramref name="dir"/> points to and turns the gun along it.</summary>
    public void RotationGun(Vec2 dir)
    {
        var left = dir.x < 0;
        transform.localScale = left ? new Vec3(-1, 1, 1) : Vec3.one;
        var n = dir.magnitude > 0.00001f ? dir / dir.magnitude : Vec2.zero;
        var v = left ? -n : n;
        var angle = v == Vec2.zero ? 0 : MathF.Atan2(v.y, v.x) * 180f / MathF.PI;
        gunAngle = Rotation.AboutZ(angle);
        if (gunUsed is not null)
            gunUsed.transform.rotation = gunAngle;
    }

    /// <summary>Fires along a recorded launch that ends at sample <paramref name="end"/>, the same on every machine.</summary>
    public void Shoot(int end, Vec3 position, Vec2 dir, float power, int gunIndex) => Shoot(end, null, position, dir, power, gunIndex);

    /// <summary>As the shot above, whose path the shooter saw end on a tank's body (<paramref name="strike"/>; null for none).</summary>
    public void Shoot(int end, TankStrike? strike, Vec3 position, Vec2 dir, float power, int gunIndex)
    {
        gunUsed!.Shoot(end, strike, position, new Vec3(dir.x, dir.y, 0), power, gunIndex);
        Stop();
    }

    /// <summary>A recorded shot whose barrel met the ground at <paramref name="point"/>: the shell bursts there, on every machine.</summary>
    public void BurstInBarrel(Vec3 point, float power, int gunIndex)
    {
        gunUsed!.BurstInBarrel(point, power, gunIndex);
        Stop();
    }

    /// <summary>Fires a free flight along the given launch.</summary>
    public void Shooter(Vec3 position, Vec2 dir, float power, int gunIndex)
    {
        gunUsed!.Shoot(position, new Vec3(dir.x, dir.y, 0), power, gunIndex);
        Stop();
    }

    /// <summary>Shows <paramref name="value"/> on the health bar without changing the hit points.</summary>
    public void SetHpFill(float value)
    {
        if (hpFill is not null)
            hpFill.fillAmount = Mathf.Clamp01(value / maxHp);
    }

    public override void OnHpChanged() => SetHpFill(hp);

    public override void OnStaminaChanged()
    {
        if (stamina < 0)
            Stop();
    }
}
