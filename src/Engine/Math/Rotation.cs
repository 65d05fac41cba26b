/*
 * Builds, combines and interpolates orientations stored as quaternions. AngleAxis and AboutZ turn
 * degrees into half-angle form, Euler multiplies three of those, and eulerAngles goes back through
 * matrix terms. Angle, both products and the == operator expect unit length; products don't
 * renormalise, while Normalized does so for eulerAngles and SlerpUnclamped. A quaternion and its
 * negation are the same orientation, which Angle and SlerpUnclamped allow for.
 */
using System.Globalization;

namespace Hillfire.Engine;

/// <summary>
/// An orientation quaternion. Euler angles are degrees, applied about z, then x, then y, and read back
/// normalised into [0, 360). Tanks and guns only ever turn about z.
/// </summary>
public struct Rotation : IEquatable<Rotation>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Rotation(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Differs from default(Rotation), whose w is 0 and which is no valid orientation.
    /// </summary>
    public static Rotation identity => new(0, 0, 0, 1);

    /// <summary>A rotation of <paramref name="degrees"/> about the z axis (counter-clockwise positive).</summary>
    public static Rotation AboutZ(float degrees)
    {
        // A quaternion holds the sine and cosine of half the angle: 90 degrees gives z = w =
        // 0.7071.
        var half = degrees * Mathf.Deg2Rad * 0.5f;
        return new Rotation(0, 0, MathF.Sin(half), MathF.Cos(half));
    }

    public static Rotation AngleAxis(float degrees, Vec3 axis)
    {
        var n = axis.normalized;
        // An axis too short to normalise comes back as zero and has no direction to turn about.
        if (n.sqrMagnitude == 0)
            return identity;
        var half = degrees * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Rotation(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// The rightmost factor acts first, so this order gives z, then x, then y; eulerAngles relies
    /// on the same order.
    /// </summary>
    public static Rotation Euler(float xDeg, float yDeg, float zDeg) =>
        AngleAxis(yDeg, Vec3.up) * AngleAxis(xDeg, Vec3.right) * AngleAxis(zDeg, Vec3.forward);

    public static Rotation Euler(Vec3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    /// <summary>The Euler angles in degrees, each normalised into [0, 360).</summary>
    public Vec3 eulerAngles
    {
        readonly get
        {
            // The matrix terms below hold only for unit length, and products may have drifted from
            // it.
            var q = Normalized(this);
            float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
            float m00 = 1 - 2 * (yy + zz), m02 = 2 * (q.x * q.z + q.w * q.y);
            float m10 = 2 * (q.x * q.y + q.w * q.z), m11 = 1 - 2 * (xx + zz), m12 = 2 * (q.y * q.z - q.w * q.x);
            float m20 = 2 * (q.x * q.z - q.w * q.y), m22 = 1 - 2 * (xx + yy);
            // For this order m12 is minus the sine of the x angle. Rounding can push it just past
            // 1, where Asin would return NaN.
            var sx = Mathf.Clamp(-m12, -1, 1);
            float ex, ey, ez;
            ex = MathF.Asin(sx);
            // Below about 89.74 degrees of x tilt, y and z can be told apart.
            if (MathF.Abs(sx) < 0.99999f)
            {
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                // Near x = ±90 the y and z turns share one axis and only their combination is
                // known, so z is set to 0 and y takes the whole turn.
                ey = MathF.Atan2(-m20, m00);
                ez = 0;
            }
            return new Vec3(NormalizeAngle(ex * Mathf.Rad2Deg), NormalizeAngle(ey * Mathf.Rad2Deg), NormalizeAngle(ez * Mathf.Rad2Deg));
        }
        // Replaces the whole orientation; to change one angle, read all three, edit and write
        // back.
        set => this = Euler(value);
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float NormalizeAngle(float degrees)
    {
        // Adding zero turns a negative zero into zero.
        var a = degrees % 360f + 0f;
        // The remainder keeps the sign of its input, so -90 stays -90 and becomes 270 here.
        if (a < 0)
            a += 360f;
        // Rounding can land a tiny negative angle exactly on 360.
        return a >= 360f ? 0 : a;
    }

    public readonly Rotation inverse => Inverse(this);

    public static Rotation Inverse(Rotation q)
    {
        var n = Dot(q, q);
        // Dividing the conjugate by the squared length inverts non-unit quaternions too; an
        // all-zero one yields identity.
        return n > 0 ? new Rotation(-q.x / n, -q.y / n, -q.z / n, q.w / n) : identity;
    }

    public static float Dot(Rotation a, Rotation b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Rotation a, Rotation b)
    {
        // The absolute value makes q and -q zero degrees apart, and the cap keeps rounding from
        // taking Acos out of its domain.
        var d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Differences below roughly 0.16 degrees read as 0, which RotateTowards treats as arrived.
        return d > 1f - 1e-6f ? 0 : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Rotation Normalized(Rotation q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? identity : new Rotation(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static Rotation Slerp(Rotation a, Rotation b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Rotation SlerpUnclamped(Rotation a, Rotation b, float t)
    {
        var cos = Dot(a, b);
        // A negative dot product means the long way round; negating b keeps its orientation and
        // takes the short way.
        if (cos < 0)
        {
            b = new Rotation(-b.x, -b.y, -b.z, -b.w);
            cos = -cos;
        }
        float k0, k1;
        // Close to parallel the sine below nears zero, so plain linear weights stand in and the
        // final normalisation restores unit length.
        if (cos > 0.9995f)
        {
            k0 = 1 - t;
            k1 = t;
        }
        else
        {
            var theta = MathF.Acos(cos);
            var sin = MathF.Sin(theta);
            // Orientations 90 degrees apart have theta = 45 degrees, so at t = 0.5 both weights
            // are 0.541.
            k0 = MathF.Sin((1 - t) * theta) / sin;
            k1 = MathF.Sin(t * theta) / sin;
        }
        return Normalized(new Rotation(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1));
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Rotation RotateTowards(Rotation from, Rotation to, float maxDegrees)
    {
        var angle = Angle(from, to);
        // Returning to at angle 0 also avoids dividing by zero. With 90 degrees to go and a limit
        // of 30, t is 1/3.
        return angle == 0 ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// The product applies b first, then a, so swapping the operands generally changes the result.
    /// </summary>
    public static Rotation operator *(Rotation a, Rotation b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands the quaternion into a rotation matrix, which is cheaper than two quaternion
    /// products. A quarter turn about z takes (1, 0, 0) to (0, 1, 0).
    /// </summary>
    public static Vec3 operator *(Rotation q, Vec3 v)
    {
        float x2 = q.x * 2, y2 = q.y * 2, z2 = q.z * 2;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vec3(
            (1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant, unlike Equals: unit rotations within about 0.16 degrees match, but q and -q don't.
    /// </summary>
    public static bool operator ==(Rotation a, Rotation b) => Dot(a, b) > 1f - 1e-6f;
    public static bool operator !=(Rotation a, Rotation b) => !(a == b);

    /// <summary>
    /// Exact by component, to agree with GetHashCode; a tolerant match could pair values with
    /// different hashes.
    /// </summary>
    public readonly bool Equals(Rotation other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is Rotation r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:0.####}, {y:0.####}, {z:0.####}, {w:0.####})");
}
