/*
 * Provides the plane vector for positions, directions and sizes. Operators and static methods
 * return new values; Normalize is the method that changes its own instance. Length-based methods
 * go through magnitude or sqrMagnitude, and normalized guards them against dividing by a tiny
 * length. Implicit conversions let a Vec2 and a Vec3 stand in for each other.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Hillfire.Engine;

/// <summary>A 2-D float vector in world units (or pixels, where a member says so).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x;
    public float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vec2 zero => default;
    public static Vec2 one => new(1, 1);
    public static Vec2 up => new(0, 1);
    public static Vec2 down => new(0, -1);
    public static Vec2 right => new(1, 0);
    public static Vec2 left => new(-1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Saves the square root; compare it with a squared limit, as ClampMagnitude does.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>The unit vector in this direction, or zero when the length is 1e-5 or less.</summary>
    public readonly Vec2 normalized
    {
        get
        {
            var m = magnitude;
            return m > 1e-5f ? new Vec2(x / m, y / m) : zero;
        }
    }

    /// <summary>
    /// Works in place, so calling it on a copy, such as a property's result, leaves the source
    /// unchanged.
    /// </summary>
    public void Normalize() => this = normalized;

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// With t outside [0, 1] the result runs on past a or b along the same line.
    /// </summary>
    public static Vec2 LerpUnclamped(Vec2 a, Vec2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vec2 Min(Vec2 a, Vec2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vec2 Max(Vec2 a, Vec2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Shorter vectors pass unchanged; (3, 4) limited to 2 becomes (1.2, 1.6).
    /// </summary>
    public static Vec2 ClampMagnitude(Vec2 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;

    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDelta)
    {
        var d = target - current;
        var m = d.magnitude;
        // Arrives exactly on target instead of overshooting. The zero test matters when maxDelta
        // is negative, where equal points would otherwise divide by zero.
        return m <= maxDelta || m == 0 ? target : current + d / m * maxDelta;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vec2 from, Vec2 to)
    {
        // One root of the product gives both lengths multiplied, so neither input needs unit
        // length.
        var denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f)
            return 0;
        // Rounding can take the cosine of parallel vectors slightly past 1, and Acos would then
        // return NaN.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1, 1)) * Mathf.Rad2Deg;
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Exact comparison; for computed positions, test Distance against a tolerance instead.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z without a cast, so a Vec3 passed where a Vec2 is expected loses its depth, and
    /// converting back gives z = 0.
    /// </summary>
    public static implicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>
    /// Rounds to three decimals, so unequal vectors can print alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:0.###}, {y:0.###})");
}
