namespace Hillfire.Engine;

/// <summary>
/// Turns a closed spline into a polyline. Continuous points without handles get centripetal Catmull-Rom
/// tangents (no cusps or self-loops within a segment), limited per axis so that every segment stays inside
/// the box of its two end points: a plateau stays flat and a curve never overshoots a peak or a valley.
/// Curved segments are split until they are flat within the tolerance; straight ones add no vertices.
/// </summary>
internal static class SplineTessellator
{
    private const int MaxDepth = 7;

    /// <summary>
    /// Appends the outline of <paramref name="spline"/> to <paramref name="output"/> (each point once, not closed);
    /// <paramref name="segmentStarts"/>, when given, receives the outline index of every control point.
    /// </summary>
    public static void Tessellate(Spline spline, float tolerance, List<Vec2> output, List<Vec2> tangentScratch, List<int>? segmentStarts = null)
    {
        output.Clear();
        segmentStarts?.Clear();
        var n = spline.GetPointCount();
        if (n == 0)
            return;
        if (n < 3)
        {
            for (var i = 0; i < n; i++)
            {
                segmentStarts?.Add(output.Count);
                output.Add(spline[i].position);
            }
            return;
        }
        ComputeAutoTangents(spline, tangentScratch);
        var tol2 = Tolerance2(tolerance);
        for (var i = 0; i < n; i++)
        {
            segmentStarts?.Add(output.Count);
            Segment(spline, i, tangentScratch, tol2, output);
        }
    }

    /// <summary>
    /// Brings an outline made by <see cref="Tessellate"/> up to date after an edit that kept the first
    /// <paramref name="head"/> and the last <paramref name="tail"/> of the <paramref name="oldCount"/> points it
    /// was made from: only the segments whose ends or tangents depend on a changed point are made again. The
    /// outline's points from <paramref name="start"/> on, <paramref name="removed"/> of them, gave way to
    /// <paramref name="inserted"/> new ones (left in <paramref name="scratch"/>); the removed ones lay between
    /// <paramref name="removedMinX"/> and <paramref name="removedMaxX"/>. False, with nothing changed, when the edit reaches the closing
    /// segment (within two points of either end) or the lists do not belong to the old outline.
    /// </summary>
    public static bool TryRetessellate(Spline spline, float tolerance, List<Vec2> output, List<Vec2> tangents, List<int> segmentStarts,
        int head, int tail, int oldCount, List<Vec2> scratch, out int start, out int removed, out int inserted, out float removedMinX, out float removedMaxX)
    {
        start = removed = inserted = 0;
        removedMinX = float.MaxValue;
        removedMaxX = float.MinValue;
        var n = spline.GetPointCount();
        if (n < 3 || oldCount < 3 || head < 2 || tail < 2 || head + tail > Math.Min(n, oldCount)
            || tangents.Count != oldCount || segmentStarts.Count != oldCount)
            return false;
        if (n == oldCount && head + tail == n)
            return true;

        // A point's tangent depends on its neighbours, a segment on the tangents at both ends.
        var oldLast = oldCount - tail;
        var newLast = n - tail;
        var tangentCount = newLast - head + 2;
        ListRange.Resize(tangents, head - 1, oldLast - head + 2, tangentCount);
        for (var i = 0; i < tangentCount; i++)
            tangents[head - 1 + i] = AutoTangent(spline, head - 1 + i);

        var tol2 = Tolerance2(tolerance);
        start = segmentStarts[head - 2];
        removed = segmentStarts[oldLast + 1] - start;
        for (var i = start; i < start + removed; i++)
        {
            removedMinX = MathF.Min(removedMinX, output[i].x);
            removedMaxX = MathF.Max(removedMaxX, output[i].x);
        }
        scratch.Clear();
        var firstSegment = head - 2;
        var oldSegments = oldLast - firstSegment + 1;
        var newSegments = newLast - firstSegment + 1;
        ListRange.Resize(segmentStarts, firstSegment, oldSegments, newSegments);
        for (var i = 0; i < newSegments; i++)
        {
            segmentStarts[firstSegment + i] = start + scratch.Count;
            Segment(spline, firstSegment + i, tangents, tol2, scratch);
        }
        inserted = scratch.Count;
        var shift = inserted - removed;
        for (var i = firstSegment + newSegments; i < segmentStarts.Count; i++)
            segmentStarts[i] += shift;
        ListRange.Replace(output, start, removed, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch));
        return true;
    }

    private static float Tolerance2(float tolerance)
    {
        var tol = MathF.Max(tolerance, 1e-4f);
        return tol * tol;
    }

    // The segment from point i to the next one: its first point and the points inside it.
    private static void Segment(Spline spline, int i, List<Vec2> tangents, float tol2, List<Vec2> output)
    {
        var n = spline.GetPointCount();
        var j = (i + 1) % n;
        var a = spline[i];
        var b = spline[j];
        Vec2 p0 = a.position, p3 = b.position;
        output.Add(p0);
        var knot = Chord(spline, i, j);
        Vec2 c1 = p0 + OutHandle(a, tangents[i], knot);
        Vec2 c2 = p3 - InHandle(b, tangents[j], knot);
        Subdivide(p0, c1, c2, p3, tol2, 0, output);
    }

    // Knot spacing of the centripetal parameterisation: the square root of the chord length.
    private static float Chord(Spline s, int i, int j) => MathF.Sqrt(MathF.Max(Vec2.Distance(s[i].position, s[j].position), 1e-6f));

    private static Vec2 OutHandle(SplinePoint p, Vec2 auto, float knot) => p.mode switch
    {
        ShapeTangentMode.Linear => Vec2.zero,
        _ when ((Vec2)p.rightTangent).sqrMagnitude > 0 => p.rightTangent,
        ShapeTangentMode.Broken => Vec2.zero,
        _ => auto * (knot / 3f),
    };

    private static Vec2 InHandle(SplinePoint p, Vec2 auto, float knot) => p.mode switch
    {
        ShapeTangentMode.Linear => Vec2.zero,
        _ when ((Vec2)p.leftTangent).sqrMagnitude > 0 => -(Vec2)p.leftTangent,
        ShapeTangentMode.Broken => Vec2.zero,
        _ => auto * (knot / 3f),
    };

    /// <summary>The derivative at each point over centripetal knots, clamped so both neighbouring segments stay in their boxes.</summary>
    private static void ComputeAutoTangents(Spline spline, List<Vec2> tangents)
    {
        var n = spline.GetPointCount();
        tangents.Clear();
        for (var i = 0; i < n; i++)
            tangents.Add(AutoTangent(spline, i));
    }

    private static Vec2 AutoTangent(Spline spline, int i)
    {
        var n = spline.GetPointCount();
        Vec2 prev = spline[(i + n - 1) % n].position, cur = spline[i].position, next = spline[(i + 1) % n].position;
        float da = MathF.Sqrt(MathF.Max(Vec2.Distance(prev, cur), 1e-6f));
        float db = MathF.Sqrt(MathF.Max(Vec2.Distance(cur, next), 1e-6f));
        var t = (cur - prev) / da - (next - prev) / (da + db) + (next - cur) / db;
        return new Vec2(Limit(t.x, prev.x, cur.x, next.x, da, db), Limit(t.y, prev.y, cur.y, next.y, da, db));
    }

    // One axis: the handle on either side (tangent × knot / 3) may not pass that side's neighbour.
    private static float Limit(float t, float prev, float cur, float next, float da, float db)
    {
        float dIn = cur - prev, dOut = next - cur;
        if (dIn * dOut <= 0)
            return 0;
        if (t * dOut <= 0)
            return 0;
        var max = MathF.Min(3f * MathF.Abs(dIn) / da, 3f * MathF.Abs(dOut) / db);
        return MathF.Sign(t) * MathF.Min(MathF.Abs(t), max);
    }

    // Adds the points after p0 up to (not including) p3.
    private static void Subdivide(Vec2 p0, Vec2 c1, Vec2 c2, Vec2 p3, float tol2, int depth, List<Vec2> output)
    {
        if (depth >= MaxDepth || (DistanceToChord2(c1, p0, p3) <= tol2 && DistanceToChord2(c2, p0, p3) <= tol2))
            return;
        var m01 = (p0 + c1) * 0.5f;
        var m12 = (c1 + c2) * 0.5f;
        var m23 = (c2 + p3) * 0.5f;
        var m012 = (m01 + m12) * 0.5f;
        var m123 = (m12 + m23) * 0.5f;
        var mid = (m012 + m123) * 0.5f;
        Subdivide(p0, m01, m012, mid, tol2, depth + 1, output);
        output.Add(mid);
        Subdivide(mid, m123, m23, p3, tol2, depth + 1, output);
    }

    private static float DistanceToChord2(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        var len2 = ab.sqrMagnitude;
        if (len2 < 1e-12f)
            return (p - a).sqrMagnitude;
        var t = Mathf.Clamp01(Vec2.Dot(p - a, ab) / len2);
        return (a + ab * t - p).sqrMagnitude;
    }
}
