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

    // Which points changed since MarkUnchanged: the first keptHead and the last keptTail points are the ones
    // that were there then, in the same places; trackedVersion is the version MarkUnchanged was called at.
    [NonSerialized] private int trackedVersion = -1;
    [NonSerialized] private int trackedCount;
    [NonSerialized] private int keptHead;
    [NonSerialized] private int keptTail;

    /// <summary>Grows with every edit, so a drawing can tell it is out of date.</summary>
    public int version => changeCount;

    /// <summary>Always false: the shapes of this engine are closed.</summary>
    public bool isOpenEnded => false;

    public void Clear()
    {
        Touch(0, points.Count);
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
        Touch(index, 1);
        changeCount++;
    }

    /// <summary>Inserts a point before the point at <paramref name="index"/>; an index equal to the count appends.</summary>
    public void InsertPointAt(int index, Vec3 position)
    {
        if ((uint)index > (uint)points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {points.Count} points; insert at 0 to {points.Count}.");
        Touch(index, 0);
        points.Insert(index, new SplinePoint { position = position, mode = ShapeTangentMode.Linear });
        changeCount++;
    }

    public void RemovePointAt(int index)
    {
        Touch(Check(index), 1);
        points.RemoveAt(index);
        changeCount++;
    }

    /// <summary>
    /// Replaces the <paramref name="count"/> points from <paramref name="index"/> on by <paramref name="positions"/>,
    /// all with <paramref name="mode"/> and without handles: one edit, whose cost grows with the points it
    /// touches rather than with the whole outline.
    /// </summary>
    public void ReplaceRange(int index, int count, ReadOnlySpan<Vec3> positions, ShapeTangentMode mode)
    {
        if ((uint)index > (uint)points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {points.Count} points; replace from 0 to {points.Count}.");
        if (count < 0 || count > points.Count - index)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"{points.Count - index} points follow index {index}.");
        Touch(index, count);
        var common = Math.Min(count, positions.Length);
        for (var i = 0; i < common; i++)
            points[index + i] = new SplinePoint { position = positions[i], mode = mode };
        if (count > common)
        {
            points.RemoveRange(index + common, count - common);
        }
        else if (positions.Length > common)
        {
            var added = new SplinePoint[positions.Length - common];
            for (var i = 0; i < added.Length; i++)
                added[i] = new SplinePoint { position = positions[common + i], mode = mode };
            points.InsertRange(index + common, added);
        }
        changeCount++;
    }

    /// <summary>Starts a record of the points that change from now on, for <see cref="TryGetChange"/>.</summary>
    internal void MarkUnchanged()
    {
        trackedVersion = changeCount;
        trackedCount = points.Count;
        keptHead = keptTail = points.Count;
    }

    /// <summary>
    /// What changed since <see cref="MarkUnchanged"/> was called at <paramref name="sinceVersion"/>: the first
    /// <paramref name="head"/> and last <paramref name="tail"/> points are those of then, among
    /// <paramref name="oldCount"/>; false when no record of that version is kept.
    /// </summary>
    internal bool TryGetChange(int sinceVersion, out int head, out int tail, out int oldCount)
    {
        head = keptHead;
        tail = keptTail;
        oldCount = trackedCount;
        return sinceVersion >= 0 && trackedVersion == sinceVersion;
    }

    // Points index … index + removed − 1 are about to change or go (removed 0: a point is inserted at index).
    private void Touch(int index, int removed)
    {
        keptHead = Math.Min(keptHead, index);
        keptTail = Math.Min(keptTail, points.Count - index - removed);
    }

    public ShapeTangentMode GetTangentMode(int index) => points[Check(index)].mode;

    public void SetTangentMode(int index, ShapeTangentMode mode)
    {
        var p = points[Check(index)];
        p.mode = mode;
        points[index] = p;
        Touch(index, 1);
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
        Touch(index, 1);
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
        Touch(index, 1);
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
