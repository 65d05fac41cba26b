namespace Hillfire.Engine;

/// <summary>
/// Fills a closed outline that is x-monotone except in a few folds (stretches where a vertical line meets the
/// boundary more than twice: the overhangs a crater leaves in a ground) without sending the whole outline
/// through the general triangulation. Vertical cuts just outside each fold split the outline into slabs; the
/// slabs without a fold take the linear monotone path, and only the folds, which are small, take the general
/// one. It refuses an outline without a fold or where a cut cannot be made cleanly; the caller then fills the
/// whole outline the general way.
/// </summary>
internal static class SlabTriangulator
{
    /// <summary>
    /// Appends the triangles of <paramref name="outline"/> to <paramref name="triangles"/>, filling folded slabs with
    /// <paramref name="general"/>; false, with nothing appended, when the outline has no fold or a slab cannot be filled.
    /// </summary>
    public static bool TryTriangulate(List<Vec2> outline, List<Vec2> triangles, Scratch scratch, Func<List<Vec2>, List<Vec2>, bool> general)
    {
        var n = outline.Count;
        if (n < 4)
            return false;
        var xs = scratch.xs;
        xs.Clear();
        foreach (var p in outline)
            xs.Add(p.x);
        xs.Sort();
        var m = 0;
        for (var i = 0; i < xs.Count; i++)
        {
            if (m == 0 || xs[i] != xs[m - 1])
                xs[m++] = xs[i];
        }
        xs.RemoveRange(m, xs.Count - m);
        if (m < 3)
            return false;

        // How many edges span each gap between consecutive x values: 2 where a vertical line meets the outline
        // once from below and once from above, more inside a fold.
        var cover = scratch.cover;
        cover.Clear();
        for (var i = 0; i < m; i++)
            cover.Add(0);
        for (var i = 0; i < n; i++)
        {
            var a = outline[i].x;
            var b = outline[(i + 1) % n].x;
            if (a == b)
                continue;
            cover[xs.BinarySearch(MathF.Min(a, b))]++;
            cover[xs.BinarySearch(MathF.Max(a, b))]--;
        }
        for (var g = 1; g < m; g++)
            cover[g] += cover[g - 1];

        // Cut in the middle of every plain gap next to a fold; the middle of a gap holds no vertex.
        var cuts = scratch.cuts;
        cuts.Clear();
        var folded = false;
        for (var g = 0; g < m - 1; g++)
        {
            if (cover[g] != 2)
            {
                folded = true;
                continue;
            }
            var besideFold = (g > 0 && cover[g - 1] > 2) || (g < m - 2 && cover[g + 1] > 2);
            if (besideFold)
                cuts.Add((xs[g] + xs[g + 1]) / 2);
        }
        if (!folded || cuts.Count == 0)
            return false;

        var start = triangles.Count;
        var rest = scratch.rest;
        var left = scratch.left;
        var right = scratch.right;
        rest.Clear();
        rest.AddRange(outline);
        foreach (var c in cuts)
        {
            if (!Split(rest, c, left, right) || !Fill(left, triangles, scratch, general))
            {
                triangles.RemoveRange(start, triangles.Count - start);
                return false;
            }
            rest.Clear();
            rest.AddRange(right);
        }
        if (!Fill(rest, triangles, scratch, general))
        {
            triangles.RemoveRange(start, triangles.Count - start);
            return false;
        }
        return true;
    }

    private static bool Fill(List<Vec2> piece, List<Vec2> triangles, Scratch scratch, Func<List<Vec2>, List<Vec2>, bool> general) =>
        MonotoneTriangulator.TryTriangulate(piece, triangles, scratch.monotone) || general(piece, triangles);

    /// <summary>Splits a polygon met exactly twice by the line x = <paramref name="c"/> into its parts left and right of it, both keeping the winding.</summary>
    private static bool Split(List<Vec2> polygon, float c, List<Vec2> left, List<Vec2> right)
    {
        left.Clear();
        right.Clear();
        var n = polygon.Count;
        int first = -1, second = -1;
        for (var i = 0; i < n; i++)
        {
            if ((polygon[i].x < c) == (polygon[(i + 1) % n].x < c))
                continue;
            if (first < 0)
                first = i;
            else if (second < 0)
                second = i;
            else
                return false;
        }
        if (second < 0)
            return false;
        var p1 = Cross(polygon[first], polygon[(first + 1) % n], c);
        var p2 = Cross(polygon[second], polygon[(second + 1) % n], c);
        // One part runs from the first crossing to the second, the other from the second round to the first.
        var inner = polygon[first + 1].x < c ? left : right;
        var outer = inner == left ? right : left;
        inner.Add(p1);
        for (var i = first + 1; i <= second; i++)
            inner.Add(polygon[i]);
        inner.Add(p2);
        outer.Add(p2);
        for (var i = (second + 1) % n; i != (first + 1) % n; i = (i + 1) % n)
            outer.Add(polygon[i]);
        outer.Add(p1);
        return left.Count >= 3 && right.Count >= 3;
    }

    private static Vec2 Cross(Vec2 a, Vec2 b, float c)
    {
        var t = (c - a.x) / (b.x - a.x);
        return new Vec2(c, a.y + (b.y - a.y) * t);
    }

    /// <summary>Working lists, kept by the caller so that a refresh allocates little.</summary>
    public sealed class Scratch
    {
        internal readonly List<float> xs = new();
        internal readonly List<int> cover = new();
        internal readonly List<float> cuts = new();
        internal readonly List<Vec2> rest = new();
        internal readonly List<Vec2> left = new();
        internal readonly List<Vec2> right = new();
        internal readonly MonotoneTriangulator.Scratch monotone = new();
    }
}
