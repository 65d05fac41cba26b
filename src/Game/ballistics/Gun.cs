namespace Project.Game;

/// <summary>
/// The weapon on a tank: it owns one reusable shell per ammunition kind, maps the power control onto a
/// launch power, fires along its forward axis (mirrored with its tank) and lays out the aiming preview.
/// </summary>
public class Gun : Behaviour
{
    public float minPower = 2;
    public float maxPower = 18;
    public float gunSpeed = 5;
    public GameObject? gunBarrel;
    public List<Bullet> bulletObjects = new();

    /// <summary>
    /// The child that carries the barrel's drawing and <see cref="gunBarrel"/>. A mirrored tank would mirror
    /// them away from the launch direction (an aim up and to the left would draw the barrel, and put the
    /// muzzle, down and to the left), so the gun turns this mount to keep both along the launch direction.
    /// </summary>
    public GameObject? barrelMount;

    /// <summary>
    /// The barrel's drawing on the mount, drawn from the mount to the muzzle. Aimed steeply down (the aim
    /// goes to -89°) the barrel reaches past the wheels into the ground: it is drawn only up to the ground.
    /// </summary>
    public RectangleRenderer? barrelDrawing;

    // Every shot samples its path with these; the online battle relies on both sides using the same values.
    private const float TimestepFactor = 0.05f;
    private const float MaxTime = 50;

    public float GunSpeed => gunSpeed;

    public float ConvertPower(float amount) => minPower + (maxPower - minPower) * amount;

    public float CurrentPower(float power) => Mathf.Clamp(power, minPower, maxPower);

    /// <summary>+1 while the tank faces right, −1 while it is mirrored to face left.</summary>
    private float FacingSign => transform.parent is { } tank && tank.localScale.x < 0 ? -1 : 1;

    /// <summary>The launch direction: the forward axis (+x) turned by the gun's world rotation, times the facing sign.</summary>
    public Vec3 LaunchDirection => transform.rotation * Vec3.right * FacingSign;

    private Vec3 BarrelPosition
    {
        get
        {
            AlignBarrel();
            return gunBarrel!.transform.position;
        }
    }

    /// <summary>
    /// Under a parent mirrored in x, a child turned by α about z shows at the mirror image of α; turning the
    /// mount by −2θ (θ the gun's own turn) makes it show along the gun's rotated forward axis negated, which
    /// is the launch direction.
    /// </summary>
    public void AlignBarrel()
    {
        if (barrelMount is null)
            return;
        var turn = FacingSign < 0 ? -2 * transform.localEulerAngles.z : 0;
        barrelMount.transform.localRotation = Rotation.AboutZ(turn);
    }

    protected override void LateUpdate()
    {
        AlignBarrel();
        FitBarrelToGround();
    }

    /// <summary>
    /// Where the ground (or a wall: what does not move) stands between the barrel's root and the muzzle, the
    /// share of the barrel before it, 0 to 1; null when the barrel is clear. The muzzle, the launch point,
    /// stays where it is.
    /// </summary>
    public float? BarrelBlockedAt()
    {
        if (BarrelGround() is not { } ground)
            return null;
        var root = barrelMount!.transform.position;
        var length = (gunBarrel!.transform.position - root).magnitude;
        return Mathf.Clamp01(new Vec2(ground.x - root.x, ground.y - root.y).magnitude / length);
    }

    /// <summary>
    /// Where the barrel, from its root to the muzzle, first meets the ground (or a wall); null when it is clear.
    /// A shell fired then bursts there, in the barrel: it cannot travel through solid ground.
    /// </summary>
    public Vec3? BarrelGround()
    {
        if (barrelMount is null || gunBarrel is null)
            return null;
        AlignBarrel();
        return WorldTrajectory.BarrelGround(barrelMount.transform.position, gunBarrel.transform.position);
    }

    private void FitBarrelToGround()
    {
        if (barrelDrawing is null || gunBarrel is null)
            return;
        var full = gunBarrel.transform.localPosition.x;
        var drawn = full * (BarrelBlockedAt() ?? 1f);
        if (barrelDrawing.size.x != drawn)
            barrelDrawing.size = new Vec2(drawn, barrelDrawing.size.y);
    }

    protected override void Start()
    {
        // The shells fly on their own: they must not follow the gun or the tank's mirroring.
        foreach (var bullet in bulletObjects)
        {
            bullet.transform.SetParent(null);
            bullet.transform.localScale = Vec3.one;
            bullet.gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (bulletObjects is null)
            return;
        foreach (var bullet in bulletObjects)
        {
            if (bullet is not null && !bullet.gameObject.isDestroyed)
                Object.Destroy(bullet.gameObject);
        }
    }

    /// <summary>Fires from the muzzle along the launch direction; a barrel that meets the ground bursts the shell there.</summary>
    public void Shoot(float power, int index)
    {
        var bullet = bulletObjects[index];
        if (BarrelGround() is { } ground)
            WorldTrajectory.BurstInBarrel(bullet, ground, gunSpeed, power);
        else
            WorldTrajectory.ShootBulletTrajectory(bullet, BarrelPosition, LaunchDirection, power, gunSpeed, gunSpeed * TimestepFactor, MaxTime);
    }

    /// <summary>A recorded shot whose barrel met the ground at <paramref name="point"/>: the shell bursts there.</summary>
    public void BurstInBarrel(Vec3 point, float power, int index) =>
        WorldTrajectory.BurstInBarrel(bulletObjects[index], point, gunSpeed, power);

    public void Shoot(Vec3 position, Vec3 dir, float power, int index) =>
        WorldTrajectory.ShootBulletTrajectory(bulletObjects[index], position, dir, power, gunSpeed, gunSpeed * TimestepFactor, MaxTime);

    public void Shoot(int end, Vec3 position, Vec3 dir, float power, int index) =>
        WorldTrajectory.ShootBulletTrajectory(bulletObjects[index], end, position, dir, power, gunSpeed, gunSpeed * TimestepFactor, MaxTime);

    /// <summary>The replayed flight of a shot whose path the shooter saw end on a tank's body (<paramref name="strike"/>; null for none).</summary>
    public void Shoot(int end, TankStrike? strike, Vec3 position, Vec3 dir, float power, int index) =>
        WorldTrajectory.ShootBulletTrajectory(bulletObjects[index], end, strike, position, dir, power, gunSpeed, gunSpeed * TimestepFactor, MaxTime);

    /// <summary>Places the children of <paramref name="group"/> along the arc, about 0.5 units apart whatever the power.</summary>
    public void DrawTrajectory(GameObject group, float power)
    {
        var start = BarrelPosition;
        var direction = LaunchDirection;
        var dots = group.transform;
        var tank = transform.parent;
        // The arc ends where it meets the ground (or another tank): the dots past that point are hidden. A
        // barrel that reaches into the ground starts it there, under the surface: no dot shows.
        var ended = BarrelBlockedAt() is not null;
        var previous = start;
        for (var i = 0; i < dots.childCount; i++)
        {
            var dot = dots.GetChild(i);
            var p = WorldTrajectory.PlotTrajectoryAtTime(start, direction, power, i * 0.5f / power);
            dot.position = p;
            if (!ended && i > 0)
            {
                var segment = p - previous;
                var hit = Physics2D.Raycast(new Vec2(previous.x, previous.y), new Vec2(segment.x, segment.y), segment.magnitude);
                ended = hit && (tank is null || hit.transform is not { } t || !(t == tank || t.IsChildOf(tank)));
            }
            if (dot.gameObject.activeSelf == ended)
                dot.gameObject.SetActive(!ended);
            previous = p;
        }
    }
}
