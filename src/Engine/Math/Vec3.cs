/*
 * Provides the spatial vector that transforms and rotations work with, mirroring the operations of
 * Vec2 and adding Cross. Most methods return new values, while Normalize overwrites its own
 * instance. MoveTowards and Angle compute their own lengths and handle zero length themselves;
 * ClampMagnitude relies on normalized for that. The unit directions double as the axes that
 * Rotation.Euler turns about.
 */
using System.Globalization;

namespace Hillfire.Engine;

/// <summary>A 3-D float vector in world units. The battle lies in the plane z = 0.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float x;
    public float y;
    public float z;

    /// <summary>
    /// Leaving out z places the point in the plane z = 0.
    /// </summary>
    public Vec3(float x, float y, float z = 0)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vec3 zero => default;
    public static Vec3 one => new(1, 1, 1);
    public static Vec3 up => new(0, 1, 0);
    public static Vec3 down => new(0, -1, 0);
    public static Vec3 right => new(1, 0, 0);
    public static Vec3 left => new(-1, 0, 0);
    public static Vec3 forward => new(0, 0, 1);
    public static Vec3 back => new(0, 0, -1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>The unit vector in this direction, or zero when the length is 1e-5 or less.</summary>
    public readonly Vec3 normalized
    {
        get
        {
            var m = magnitude;
            // Below this length the division would mostly magnify rounding noise, so callers get
            // zero and can test for it, as Rotation.AngleAxis does.
            return m > 1e-5f ? new Vec3(x / m, y / m, z / m) : zero;
        }
    }

    public void Normalize() => this = normalized;

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Perpendicular to both inputs, with a sign that depends on their order: right × up is
    /// forward, up × right is back. Parallel inputs give zero.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    /// <summary>
    /// Clamps t, so the result stays between a and b; LerpUnclamped extrapolates.
    /// </summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    /// <summary>
    /// Multiplies axis by axis and returns a vector, unlike Dot, which sums the products into one
    /// number.
    /// </summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    /// <summary>
    /// Compares squares, so the root is taken only for vectors that are too long.
    /// </summary>
    public static Vec3 ClampMagnitude(Vec3 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        var d = target - current;
        var m = d.magnitude;
        // Snaps to target when the rest of the way fits in maxDelta. From the origin toward (0, 3,
        // 4) by 2 the step is (0, 1.2, 1.6).
        return m <= maxDelta || m == 0 ? target : current + d / m * maxDelta;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        var denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A vector of almost no length has no direction, so the angle is reported as 0 instead of
        // dividing by nearly zero.
        if (denom < 1e-15f)
            return 0;
        // The result lies in [0, 180] and doesn't tell which way the turn goes: right to up and up
        // to right both give 90.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1, 1)) * Mathf.Rad2Deg;
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator *(float d, Vec3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator /(Vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Exact on all three axes, so points that differ only in z are unequal; Equals shares this
    /// rule.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    /// <summary>
    /// Hashes the same three fields that equality compares; since they are writable, don't change a
    /// vector while it serves as a key.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:0.###}, {y:0.###}, {z:0.###})");
}
