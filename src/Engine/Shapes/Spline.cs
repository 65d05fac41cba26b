namespace Hillfire.Engine;

/// <summary>
/// The closed outline of a <see cref="SplineShape"/>: control points in the shape's local space, in order,
/// each with a tangent mode and optional tangents. Points inserted without a mode are linear corners.
/// </summary>
[Serializable]
public sealed class Spline
{
    private List<SplinePoint> points = new();

    [NonSerialized] private int changeCount;

    /// <summary>Grows with every edit, so a drawing can tell it is out of date.</summary>
    public int version => changeCount;

    /// <summary>Always false: the shapes of this engine are closed.</summary>
    public bool isOpenEnded => false;

    public void Clear()
    {
        points.Clear();
        changeCount++;
    }

    public int GetPointCount() => points.Count;

    public Vec3 GetPosition(int index) => points[Check(index)].position;

    public void SetPosition(int index, Vec3 position)
    {
        var p = points[Check(index)];
        p.position = position;
        points[index] = p;
        changeCount++;
    }

    /// <summary>Inserts a point before the point at <paramref name="index"/>; an index equal to the count appends.</summary>
    public void InsertPointAt(int index, Vec3 position)
    {
        if ((uint)index > (uint)points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {points.Count} points; insert at 0 to {points.Count}.");
        points.Insert(index, new SplinePoint { position = position, mode = ShapeTangentMode.Linear });
        changeCount++;
    }

    public void RemovePointAt(int index)
    {
        points.RemoveAt(Check(index));
        changeCount++;
    }

    public ShapeTangentMode GetTangentMode(int index) => points[Check(index)].mode;

    public void SetTangentMode(int index, ShapeTangentMode mode)
    {
        var p = points[Check(index)];
        p.mode = mode;
        points[index] = p;
        changeCount++;
    }

    /// <summary>The handle toward the previous point, relative to the point.</summary>
    public Vec3 GetLeftTangent(int index) => points[Check(index)].leftTangent;

    /// <summary>The handle toward the next point, relative to the point.</summary>
    public Vec3 GetRightTangent(int index) => points[Check(index)].rightTangent;

    /// <summary>Sets the left handle; in continuous mode the right one turns to stay opposite, keeping its length.</summary>
    public void SetLeftTangent(int index, Vec3 tangent)
    {
        var p = points[Check(index)];
        p.leftTangent = tangent;
        if (p.mode == ShapeTangentMode.Continuous)
            p.rightTangent = Opposite(tangent, p.rightTangent.magnitude);
        points[index] = p;
        changeCount++;
    }

    /// <summary>Sets the right handle; in continuous mode the left one turns to stay opposite, keeping its length.</summary>
    public void SetRightTangent(int index, Vec3 tangent)
    {
        var p = points[Check(index)];
        p.rightTangent = tangent;
        if (p.mode == ShapeTangentMode.Continuous)
            p.leftTangent = Opposite(tangent, p.leftTangent.magnitude);
        points[index] = p;
        changeCount++;
    }

    internal SplinePoint this[int index] => points[index];

    private static Vec3 Opposite(Vec3 tangent, float length) =>
        length > 0 ? -tangent.normalized * length : -tangent;

    private int Check(int index)
    {
        if ((uint)index >= (uint)points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {points.Count} points.");
        return index;
    }
}

/// <summary>One control point of a <see cref="Spline"/>.</summary>
[Serializable]
internal struct SplinePoint
{
    public Vec3 position;
    public ShapeTangentMode mode;
    public Vec3 leftTangent;
    public Vec3 rightTangent;
}
