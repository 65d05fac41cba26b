namespace Project.Game;

/// <summary>
/// Where the two tanks of a local battle start: each in its own half, at least <see cref="EndMargin"/> from
/// either end of the field (the margin the position clamp and the bot's driving keep), at least a third of
/// the field apart, and on a stretch of ground gentle enough to stand on.
/// </summary>
public static class SpawnRules
{
    public const float EndMargin = 5f;

    /// <summary>Steepest slope, rise over run across a tank's width, that a tank is set down on.</summary>
    public const float MaxStandSlope = 0.6f;

    /// <summary>Half the width over which the slope under a tank is judged.</summary>
    public const float HalfTankWidth = 1f;

    private const int Draws = 32;
    private const float SearchStep = 0.25f;

    /// <summary>Smallest distance between the two tanks at the start.</summary>
    public static float MinSeparation(float width) => width / 3;

    /// <summary>
    /// Draws the left and the right tank's x, each uniform over its half within the margins, again until
    /// they are far enough apart (about two draws in three are); a rare run of close draws ends in a pair
    /// that keeps the left draw and puts the right tank the least distance away.
    /// </summary>
    public static (float left, float right) DrawXs(float width)
    {
        var half = width / 2;
        var separation = MinSeparation(width);
        float left = 0, right = 0;
        for (var i = 0; i < Draws; i++)
        {
            left = Random.Range(EndMargin, half);
            right = Random.Range(half, width - EndMargin);
            if (right - left >= separation)
                return (left, right);
        }
        return (left, MathF.Min(width - EndMargin, MathF.Max(half, left + separation)));
    }

    /// <summary>
    /// The height of the ground's top edge at <paramref name="x"/>: the highest crossing of the outline's
    /// edges with the vertical line there (the bottom corners, the last two points, are left out).
    /// </summary>
    public static float SurfaceHeight(IReadOnlyList<Vec3> outline, float x)
    {
        ArgumentNullException.ThrowIfNull(outline);
        var best = float.NegativeInfinity;
        for (var i = 0; i + 1 < outline.Count - 2; i++)
        {
            var a = outline[i];
            var b = outline[i + 1];
            if (x < MathF.Min(a.x, b.x) || x > MathF.Max(a.x, b.x))
                continue;
            var y = a.x == b.x ? MathF.Max(a.y, b.y) : a.y + (b.y - a.y) * (x - a.x) / (b.x - a.x);
            best = MathF.Max(best, y);
        }
        return best;
    }

    /// <summary>Whether the ground under a tank at <paramref name="x"/> is gentle enough to stand on.</summary>
    public static bool CanStand(IReadOnlyList<Vec3> outline, float x)
    {
        var left = SurfaceHeight(outline, x - HalfTankWidth);
        var middle = SurfaceHeight(outline, x);
        var right = SurfaceHeight(outline, x + HalfTankWidth);
        if (!float.IsFinite(left) || !float.IsFinite(middle) || !float.IsFinite(right))
            return false;
        return MathF.Abs(right - left) / (2 * HalfTankWidth) <= MaxStandSlope
            && MathF.Abs(middle - left) / HalfTankWidth <= MaxStandSlope
            && MathF.Abs(right - middle) / HalfTankWidth <= MaxStandSlope;
    }

    // Ground rays start this high and reach this far down: above and below any field the battle builds.
    private const float RayTop = 200f;
    private const float RayLength = 400f;

    // Points across a wheel at which the ground under it is measured, and rounds of fitting the tilt.
    private const int WheelSamples = 9;
    private const int TiltRounds = 4;

    /// <summary>Physics steps run, before a battle's first frame is drawn, for tanks just set down to settle on their springs.</summary>
    public const int SettleSteps = 50;

    /// <summary>
    /// Sets the tanks down on the ground under them (<see cref="StandOnGround"/>) and lets them settle there
    /// before anything is drawn: the physics runs <see cref="SettleSteps"/> steps at once, so their springs
    /// take their weight (a few hundredths of a unit) now rather than in the first frames, and then every
    /// body of theirs is at rest. Nothing else moves at a battle's start. Returns how many were set down.
    /// </summary>
    public static int SettleOnGround(IEnumerable<Actor> tanks)
    {
        ArgumentNullException.ThrowIfNull(tanks);
        var down = tanks.Where(StandOnGround).ToList();
        if (down.Count == 0 || PhysicsWorld2D.current is not { } world)
            return down.Count;
        for (var i = 0; i < SettleSteps; i++)
            world.Step(Time.fixedDeltaTime);
        foreach (var tank in down)
            Rest(tank);
        return down.Count;
    }

    private static void Rest(Actor tank)
    {
        foreach (var rb in tank.GetComponentsInChildren<Rigidbody2D>())
        {
            rb.velocity = Vec2.zero;
            rb.angularVelocity = 0;
        }
    }

    /// <summary>
    /// Sets a tank down at rest on the ground under its x: each wheel (on its joint's anchor, its spring at
    /// rest) touching the ground's collider, the body tilted to match, nothing moving. A tank dropped from
    /// above would be seen falling and bouncing at the start of every battle. The ground is whatever does
    /// not move (tanks are left out); where there is none under a wheel, or the tank has no wheels on
    /// joints, the tank is left where it is. Returns whether it was set down.
    /// </summary>
    public static bool StandOnGround(Actor tank)
    {
        ArgumentNullException.ThrowIfNull(tank);
        var wheels = new List<(Transform wheel, Vec2 anchor, float radius)>();
        foreach (var joint in tank.GetComponents<WheelJoint2D>())
        {
            if (joint.connectedBody is { } body && body.GetComponent<CircleCollider2D>() is { } tyre)
                wheels.Add((body.transform, joint.anchor, tyre.radius));
        }
        if (wheels.Count < 2)
            return false;
        var t = tank.transform;
        var facing = t.localScale.x < 0 ? -1f : 1f;
        var x = t.position.x;
        var (first, last) = (wheels[0], wheels[^1]);
        Vec2 Local(Vec2 anchor) => new(anchor.x * facing, anchor.y);
        // The line from the first wheel to the last in the body's frame: its length and direction.
        var span = Local(last.anchor) - Local(first.anchor);
        var length = span.magnitude;
        var rest = MathF.Atan2(span.y, span.x);
        float angle = 0, y = 0;
        for (var round = 0; round < TiltRounds; round++)
        {
            // Where each wheel's centre must be for it to touch the ground, with the tank at this tilt; the
            // wheels' x move a little with the tilt, so a few rounds settle it.
            var a = Rotate(Local(first.anchor), angle);
            var b = Rotate(Local(last.anchor), angle);
            if (RestHeight(x + a.x, first.radius) is not { } ha || RestHeight(x + b.x, last.radius) is not { } hb)
                return false;
            // The tilt that lifts the last wheel's centre above the first one's by hb − ha, the wheels kept
            // in their order along x; then the origin's height, no wheel below its rest.
            var rise = Mathf.Clamp((hb - ha) / length, -1, 1);
            var heading = MathF.Cos(rest) >= 0 ? MathF.Asin(rise) : MathF.PI - MathF.Asin(rise);
            angle = Mathf.DeltaAngle(0, (heading - rest) * Mathf.Rad2Deg) * Mathf.Deg2Rad;
            a = Rotate(Local(first.anchor), angle);
            b = Rotate(Local(last.anchor), angle);
            y = MathF.Max(ha - a.y, hb - b.y);
        }
        // Every wheel on its anchor: the springs at rest, so nothing settles after the first frame.
        t.SetPositionAndRotation(new Vec3(x, y, t.position.z), Rotation.AboutZ(angle * 180f / MathF.PI));
        foreach (var (wheel, anchor, _) in wheels)
            wheel.localPosition = new Vec3(anchor.x, anchor.y, wheel.localPosition.z);
        Rest(tank);
        return true;
    }

    private static Vec2 Rotate(Vec2 v, float radians) =>
        new(MathF.Cos(radians) * v.x - MathF.Sin(radians) * v.y, MathF.Sin(radians) * v.x + MathF.Cos(radians) * v.y);

    // The height of a wheel's centre resting on the ground at x: the highest the ground reaches under any
    // point of the wheel, raised by the wheel's own curve there.
    private static float? RestHeight(float x, float radius)
    {
        float? best = null;
        for (var i = 0; i < WheelSamples; i++)
        {
            var u = radius * (2f * i / (WheelSamples - 1) - 1);
            var hit = Physics2D.Raycast(new Vec2(x + u, RayTop), Vec2.down, RayLength, Ground);
            if (hit.collider is null)
                return null;
            var h = hit.point.y + MathF.Sqrt(MathF.Max(0, radius * radius - u * u));
            best = best is { } b ? MathF.Max(b, h) : h;
        }
        return best;
    }

    private static bool Ground(Collider2D collider) =>
        !collider.isTrigger && collider.attachedRigidbody is not { bodyType: RigidbodyType2D.Dynamic };

    /// <summary>
    /// The standable x nearest to <paramref name="x"/> within [<paramref name="min"/>, <paramref name="max"/>],
    /// or <paramref name="x"/> itself when the whole interval is too steep.
    /// </summary>
    public static float NearestStandable(IReadOnlyList<Vec3> outline, float x, float min, float max)
    {
        if (min > max)
            return x;
        x = Math.Clamp(x, min, max);
        for (var d = 0f; d <= max - min; d += SearchStep)
        {
            if (x - d >= min && CanStand(outline, x - d))
                return x - d;
            if (x + d <= max && CanStand(outline, x + d))
                return x + d;
        }
        return x;
    }
}
