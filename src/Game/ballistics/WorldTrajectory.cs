namespace Project.Game;

/// <summary>
/// Turns a launch (start, direction, power) into a shell's whole flight path before it moves. Sample k lies
/// at flight time (k / power) × timestep, so two machines with the same launch values get the same samples.
/// </summary>
public static class WorldTrajectory
{
    // Length of the ray that tests the ground from one sample toward the next.
    private const float RayLength = 1.0f;

    [ThreadStatic] private static GameObject? debugPlot;

    public static Vec3 PlotTrajectoryAtTime(Vec3 start, Vec3 startVelocity, float time) =>
        start + startVelocity * time + Gravity * (time * time * 0.5f);

    public static Vec3 PlotTrajectoryAtTime(Vec3 start, Vec3 direction, float power, float time) =>
        start + direction * power * time + Gravity * (time * time * 0.5f);

    private static Vec3 Gravity => Physics.gravity;

    /// <summary>
    /// The time of sample <paramref name="k"/>, or null once it is past <paramref name="maxTime"/>. A launch
    /// whose sample times do not grow (power or step zero, negative or not a number) samples nothing: it
    /// would otherwise never reach the time limit.
    /// </summary>
    private static float? SampleTime(int k, float power, float timestep, float maxTime)
    {
        var t = k / power * timestep;
        var first = 1 / power * timestep;
        if (!(first > 0) || !(t <= maxTime))
            return null;
        return t;
    }

    /// <summary>
    /// Casts the short ground ray from the previous sample toward this one; <paramref name="tank"/> is the tank
    /// whose body (chassis or wheel) the ray met, null for the ground or anything else.
    /// </summary>
    private static bool GroundTest(Vec3 previous, Vec3 sample, out Vec3 hitPoint, out Actor? tank)
    {
        var d = (sample - previous).normalized;
        var hit = Physics2D.Raycast(new Vec2(previous.x, previous.y), new Vec2(d.x, d.y), RayLength);
        if (hit.collider is not null)
        {
            hitPoint = new Vec3(hit.point.x, hit.point.y, 0);
            tank = hit.collider.GetComponentInParent<Actor>();
            return true;
        }
        hitPoint = default;
        tank = null;
        return false;
    }

    /// <summary>
    /// The ground test of a replayed flight at its recorded end: the same short ray, meeting only what stands
    /// still (the ground, walls), never what moves (tanks and their wheels). Tanks stand a little differently
    /// on every machine; the ground is the same.
    /// </summary>
    private static bool SceneryTest(Vec3 previous, Vec3 sample, out Vec3 hitPoint)
    {
        var d = (sample - previous).normalized;
        var hit = Physics2D.Raycast(new Vec2(previous.x, previous.y), new Vec2(d.x, d.y), RayLength, FixedScenery);
        if (hit.collider is not null)
        {
            hitPoint = new Vec3(hit.point.x, hit.point.y, 0);
            return true;
        }
        hitPoint = default;
        return false;
    }

    private static bool FixedScenery(Collider2D collider) => collider.attachedRigidbody is not { bodyType: RigidbodyType2D.Dynamic };

    // The field spans the ground's width, from the ground's bottom edge (y 0) up. Below that edge there is no
    // ground at all: a shell that slips through the thin floor of a deep crater between two samples would
    // otherwise fall on under the world, the camera after it, until the time limit.
    private static bool InField(Vec3 sample)
    {
        var ground = GameGround.instance;
        return ground is null || (sample.x > 0 && sample.x < ground.GroundSize.x && sample.y >= 0);
    }

    private static bool LeftField(Vec3 sample)
    {
        var ground = GameGround.instance;
        return ground is not null && (sample.x < 0 || sample.x > ground.GroundSize.x || sample.y < 0);
    }

    /// <summary>A diagnostic: draws the arc in red until a line test meets a collider.</summary>
    public static void PlotTrajectory(Vec3 start, Vec3 startVelocity, float timestep, float maxTime)
    {
        var points = new List<Vec3> { start };
        var prev = start;
        for (var i = 1; timestep > 0 && i * timestep <= maxTime; i++)
        {
            var next = PlotTrajectoryAtTime(start, startVelocity, i * timestep);
            var segment = next - prev;
            var hit = Physics2D.Raycast(new Vec2(prev.x, prev.y), new Vec2(segment.x, segment.y).normalized, segment.magnitude);
            if (hit.collider is not null)
                break;
            points.Add(next);
            prev = next;
        }
        if (debugPlot is null || debugPlot.isDestroyed)
        {
            debugPlot = new GameObject("Trajectory plot");
            var line = debugPlot.AddComponent<LineRenderer>();
            line.useWorldSpace = true;
            line.color = Color.red;
            line.sortingOrder = 1000;
        }
        debugPlot.GetComponent<LineRenderer>()!.points = [.. points];
    }

    /// <summary>
    /// The free flight: every sample tests the ground; the path ends at the first hit. A hit on a tank's body
    /// is kept as the shell's <see cref="Bullet.struck"/>: the blast damages that tank wherever its origin is.
    /// </summary>
    public static Bullet? ShootBulletTrajectory(Bullet? bullet, Vec3 start, Vec3 direction, float power, float bulletSpeed, float timestep, float maxTime)
        => Fly(bullet, testedSample: null, strike: null, start, direction, power, bulletSpeed, timestep, maxTime);

    /// <summary>
    /// The replayed flight: only sample <paramref name="index"/> is tested, so nothing that lies on the way on
    /// one machine only ends the flight early. The flight ends at that sample on every machine: at the ground
    /// where the test there meets it (tanks are left out of that test: they stand a little differently on
    /// every machine), otherwise at the sample itself, where the shooter's machine met an obstacle; a sample
    /// outside the field is not added and the path runs on. An index that is never reached tests nothing.
    /// </summary>
    public static Bullet? ShootBulletTrajectory(Bullet? bullet, int index, Vec3 start, Vec3 direction, float power, float bulletSpeed, float timestep, float maxTime)
        => Fly(bullet, testedSample: index, strike: null, start, direction, power, bulletSpeed, timestep, maxTime);

    /// <summary>
    /// The replayed flight of a shot that the shooter's machine saw end on a tank's body at sample
    /// <paramref name="index"/>: the path ends at the recorded point on that body, on every machine alike
    /// (the test there would pass through the tank, which stands a little differently on each), and the shell
    /// strikes that tank. Without a strike it is the replayed flight above.
    /// </summary>
    public static Bullet? ShootBulletTrajectory(Bullet? bullet, int index, TankStrike? strike, Vec3 start, Vec3 direction, float power, float bulletSpeed, float timestep, float maxTime)
        => Fly(bullet, testedSample: index, strike, start, direction, power, bulletSpeed, timestep, maxTime);

    // The samples of a flight into the shell's path, each kept while in the field; the ground is tested at
    // every sample, or at the one tested sample only, and a hit ends the path at the hit point.
    private static Bullet? Fly(Bullet? bullet, int? testedSample, TankStrike? strike, Vec3 start, Vec3 direction, float power, float bulletSpeed, float timestep, float maxTime)
    {
        if (bullet is not null)
        {
            bullet.listPositions.Clear();
            bullet.struck = null;
        }
        var prev = start;
        for (var k = 1; SampleTime(k, power, timestep, maxTime) is { } t; k++)
        {
            var s = PlotTrajectoryAtTime(start, direction, power, t);
            if (testedSample is null && GroundTest(prev, s, out var hitPoint, out var tank))
            {
                if (bullet is not null)
                {
                    bullet.listPositions.Add(hitPoint);
                    bullet.struck = tank;
                }
                break;
            }
            if (k == testedSample)
            {
                if (strike is { } struck)
                {
                    if (bullet is not null)
                    {
                        bullet.listPositions.Add(struck.point);
                        bullet.struck = struck.tank;
                    }
                    break;
                }
                if (SceneryTest(prev, s, out var ground))
                {
                    bullet?.listPositions.Add(ground);
                    break;
                }
                if (InField(s))
                {
                    bullet?.listPositions.Add(s);
                    break;
                }
            }
            if (InField(s))
                bullet?.listPositions.Add(s);
            prev = s;
        }
        return Launch(bullet, bulletSpeed, power);
    }

    /// <summary>
    /// Where a barrel from <paramref name="root"/> to <paramref name="muzzle"/> goes into the ground (or a wall:
    /// what does not move), with z 0; null when it does not. Aimed steeply down, or flat into a hill, the barrel
    /// reaches past the wheels into the ground: a shell leaving that muzzle would start its flight inside the
    /// hollow ground loop, whose next edge on its way is the world's floor.
    /// </summary>
    public static Vec3? BarrelGround(Vec3 root, Vec3 muzzle)
    {
        var along = new Vec2(muzzle.x - root.x, muzzle.y - root.y);
        var length = along.magnitude;
        if (!(length > 0))
            return null;
        var from = new Vec2(root.x, root.y);
        var direction = along / length;
        // A crater's smoothed rim can rise over a tank's turret, and the barrel's root then lies in the ground:
        // where the barrel comes out is no shot into it. It goes in only where it meets the surface again; a
        // barrel that never comes out ends in the ground, and the shell bursts at its muzzle.
        if (GroudManager.instance?.groundSprite?.shapeCollider is { } ground && ground.Encloses(from))
        {
            var exit = Physics2D.Raycast(from, direction, length, FixedScenery);
            if (exit.collider is null)
                return new Vec3(muzzle.x, muzzle.y, 0);
            var past = exit.distance + ExitStep;
            if (past >= length)
                return null;
            from += direction * past;
            length -= past;
        }
        var hit = Physics2D.Raycast(from, direction, length, FixedScenery);
        return hit.collider is not null ? new Vec3(hit.point.x, hit.point.y, 0) : null;
    }

    // How far past the point where a barrel comes out of the ground the search for where it goes in again starts.
    private const float ExitStep = 0.001f;

    /// <summary>
    /// The shot of a barrel that meets the ground at <paramref name="point"/> (<see cref="BarrelGround"/>): the
    /// shell cannot pass through it, so its path is that single point, and it bursts there in its first step.
    /// </summary>
    public static Bullet? BurstInBarrel(Bullet? bullet, Vec3 point, float bulletSpeed, float power)
    {
        if (bullet is not null)
        {
            bullet.listPositions.Clear();
            bullet.struck = null;
            bullet.listPositions.Add(point);
        }
        return Launch(bullet, bulletSpeed, power);
    }

    /// <summary>A flight that ends where the shell heads straight at <paramref name="target"/>; no ray is cast.</summary>
    public static Bullet? ShootBulletTrajectory(Bullet? bullet, Vec3 target, Vec3 start, Vec3 direction, float power, float bulletSpeed, float timestep, float maxTime)
    {
        bullet?.listPositions.Clear();
        var prev = start;
        for (var k = 1; SampleTime(k, power, timestep, maxTime) is { } t; k++)
        {
            var s = PlotTrajectoryAtTime(start, direction, power, t);
            var a = (target - s).normalized;
            var b = (s - prev).normalized;
            if (Vec3.Distance(a, b) < 0.01f)
            {
                bullet?.listPositions.Add(s);
                break;
            }
            if (InField(s))
                bullet?.listPositions.Add(s);
            prev = s;
        }
        return Launch(bullet, bulletSpeed, power);
    }

    private static Bullet? Launch(Bullet? bullet, float bulletSpeed, float power)
    {
        if (bullet is null)
            return null;
        bullet.SetBullet(bulletSpeed, power);
        bullet.gameObject.SetActive(true);
        return bullet;
    }

    /// <summary>
    /// Whether <paramref name="point"/> lies where the free flight's test at sample <paramref name="index"/>
    /// can meet something: on the short ray from the sample before it toward it, within
    /// <paramref name="tolerance"/>. Every machine computes the same samples from the same launch values, so
    /// a point that a shot's record gives for its end can be checked against the path flown here.
    /// </summary>
    public static bool EndsNear(Vec3 point, int index, Vec3 start, Vec3 direction, float power, float timestep, float maxTime, float tolerance)
    {
        if (index < 1 || SampleTime(index, power, timestep, maxTime) is not { } t)
            return false;
        var previous = index == 1 ? start : PlotTrajectoryAtTime(start, direction, power, SampleTime(index - 1, power, timestep, maxTime)!.Value);
        var sample = PlotTrajectoryAtTime(start, direction, power, t);
        var along = (sample - previous).normalized;
        var offset = point - previous;
        var on = Mathf.Clamp(Vec3.Dot(offset, along), 0, RayLength);
        return Vec3.Distance(point, previous + along * on) <= tolerance;
    }

    /// <summary>The sample at which a free flight ends (a ground hit or leaving the field), or 0 when it reaches the time limit.</summary>
    public static int GetEndIndexPosition(Vec3 start, Vec3 direction, float power, float bulletSpeed, float timestep, float maxTime)
        => GetEndIndexPosition(start, direction, power, bulletSpeed, timestep, maxTime, out _);

    /// <summary>
    /// As <see cref="GetEndIndexPosition(Vec3, Vec3, float, float, float, float)"/>; <paramref name="strike"/>
    /// tells whether the flight ends on a tank's body, which tank and where, so that the shot's record can
    /// carry it to the machines that replay it.
    /// </summary>
    public static int GetEndIndexPosition(Vec3 start, Vec3 direction, float power, float bulletSpeed, float timestep, float maxTime, out TankStrike? strike)
    {
        strike = null;
        var prev = start;
        for (var k = 1; SampleTime(k, power, timestep, maxTime) is { } t; k++)
        {
            var s = PlotTrajectoryAtTime(start, direction, power, t);
            if (GroundTest(prev, s, out var hitPoint, out var tank))
            {
                if (tank is not null)
                    strike = new TankStrike(tank, hitPoint);
                return k;
            }
            if (LeftField(s))
                return k;
            prev = s;
        }
        return 0;
    }

    /// <summary>Where a free flight ends: its hit point, the first sample outside the field, or <paramref name="start"/>.</summary>
    public static Vec3 GetHitPosition(Vec3 start, Vec3 direction, float power, float bulletSpeed, float timestep, float maxTime)
    {
        var prev = start;
        for (var k = 1; SampleTime(k, power, timestep, maxTime) is { } t; k++)
        {
            var s = PlotTrajectoryAtTime(start, direction, power, t);
            if (GroundTest(prev, s, out var hitPoint, out _))
                return hitPoint;
            if (LeftField(s))
                return s;
            prev = s;
        }
        return start;
    }

    /// <summary>The angle in degrees, counter-clockwise positive, that turns (0, 1) onto <paramref name="p_vector2"/>.</summary>
    public static float GetAngle2(Vec2 p_vector2) => -MathF.Atan2(p_vector2.x, p_vector2.y) * 57.29578f;
}
