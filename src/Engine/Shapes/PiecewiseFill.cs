using System.Runtime.InteropServices;

namespace Hillfire.Engine;

/// <summary>
/// The fill of a long outline, kept as pieces between vertical cuts that meet the outline exactly twice, so
/// that a local change (a crater) fills again only the pieces whose x range it reaches: the triangles of the
/// other pieces stay as they are, since the outline left and right of the changed span is the same polygon
/// as before. Each piece takes the routes of <see cref="ShapeTriangulation"/> (linear where it is monotone,
/// slabs or the general way where it folds). A short outline, one that no cut meets cleanly, or a piece that
/// cannot be filled falls back to filling the whole outline at once.
/// </summary>
internal sealed class PiecewiseFill
{
    /// <summary>About this many outline vertices go into one piece.</summary>
    internal const int PieceVertices = 64;

    private readonly List<Vec2> triangles = new();
    // Piece k lies between cuts[k - 1] and cuts[k] (the first and the last are open to the side); its
    // triangles start at pieceStarts[k]. Empty when the fill was made whole.
    private readonly List<float> cuts = new();
    private readonly List<int> pieceStarts = new();

    private readonly List<Vec2> span = new();
    private readonly List<float> spanCuts = new();
    private readonly List<int> spanStarts = new();
    private readonly List<Vec2> spanTriangles = new();
    private readonly List<Vec2> pieceTriangles = new();
    private readonly List<List<Vec2>> pieces = new();
    private readonly List<int> crossings = new();
    private readonly List<bool> blocked = new();

    /// <summary>The triangles (three vertices each, counter-clockwise).</summary>
    public List<Vec2> fill => triangles;

    /// <summary>How many pieces the fill is kept in; 0 when it was made whole.</summary>
    public int pieceCount => pieceStarts.Count;

    /// <summary>Fills <paramref name="outline"/> from scratch.</summary>
    public ShapeTriangulation.Route Build(List<Vec2> outline)
    {
        cuts.Clear();
        pieceStarts.Clear();
        if (outline.Count >= 2 * PieceVertices)
        {
            ChooseCuts(outline, spanCuts);
            if (spanCuts.Count > 0 && FillPieces(outline, spanCuts, spanTriangles, spanStarts))
            {
                triangles.Clear();
                triangles.AddRange(spanTriangles);
                cuts.AddRange(spanCuts);
                pieceStarts.AddRange(spanStarts);
                return ShapeTriangulation.Route.Pieces;
            }
        }
        return ShapeTriangulation.Triangulate(outline, triangles);
    }

    /// <summary>
    /// Fills again the pieces of an outline that changed only in edges lying between <paramref name="minX"/> and
    /// <paramref name="maxX"/> (the edges it lost and the ones it gained); null, with the fill unchanged, when
    /// only a fill of the whole outline will do.
    /// </summary>
    public ShapeTriangulation.Route? Update(List<Vec2> outline, float minX, float maxX)
    {
        if (pieceStarts.Count == 0 || !(minX <= maxX))
            return null;
        // The last cut left of the change and the first right of it bound the span; pieces first … last lie in it.
        var left = -1;
        while (left + 1 < cuts.Count && cuts[left + 1] < minX)
            left++;
        var right = left + 1;
        while (right < cuts.Count && cuts[right] <= maxX)
            right++;
        if (left < 0 && right == cuts.Count)
            return null;
        var lo = left >= 0 ? cuts[left] : float.NegativeInfinity;
        var hi = right < cuts.Count ? cuts[right] : float.PositiveInfinity;
        if (!Clip(outline, lo, hi, span))
            return null;
        ChooseCuts(span, spanCuts);
        if (!FillPieces(span, spanCuts, spanTriangles, spanStarts))
            return null;

        var first = left + 1;
        var last = right;
        var from = pieceStarts[first];
        var to = last + 1 < pieceStarts.Count ? pieceStarts[last + 1] : triangles.Count;
        ListRange.Replace(triangles, from, to - from, CollectionsMarshal.AsSpan(spanTriangles));
        var shift = spanTriangles.Count - (to - from);
        ListRange.Resize(pieceStarts, first, last - first + 1, spanStarts.Count);
        for (var i = 0; i < spanStarts.Count; i++)
            pieceStarts[first + i] = from + spanStarts[i];
        for (var i = first + spanStarts.Count; i < pieceStarts.Count; i++)
            pieceStarts[i] += shift;
        ListRange.Replace(cuts, first, last - first, CollectionsMarshal.AsSpan(spanCuts));
        return ShapeTriangulation.Route.Span;
    }

    /// <summary>
    /// The part of <paramref name="outline"/> between the vertical lines x = lo and x = hi, as one polygon that
    /// runs along the lines where it was cut; false unless each line that bounds it meets the outline exactly
    /// twice and no vertex lies on one.
    /// </summary>
    private static bool Clip(List<Vec2> outline, float lo, float hi, List<Vec2> result)
    {
        result.Clear();
        var n = outline.Count;
        int crossLo = 0, crossHi = 0;
        for (var i = 0; i < n; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % n];
            if (p.x == lo || p.x == hi)
                return false;
            var pIn = p.x > lo && p.x < hi;
            if (pIn)
                result.Add(p);
            // Crossings in the order the edge meets them: into the span, or out of it, or over it.
            var towardHi = q.x > p.x;
            var first = towardHi ? lo : hi;
            var second = towardHi ? hi : lo;
            if (Crosses(p, q, first))
            {
                result.Add(At(p, q, first));
                if (towardHi) crossLo++; else crossHi++;
            }
            if (Crosses(p, q, second))
            {
                result.Add(At(p, q, second));
                if (towardHi) crossHi++; else crossLo++;
            }
        }
        return (float.IsNegativeInfinity(lo) || crossLo == 2) && (float.IsPositiveInfinity(hi) || crossHi == 2) && result.Count >= 3;
    }

    private static bool Crosses(Vec2 p, Vec2 q, float c) => !float.IsInfinity(c) && (p.x < c) != (q.x < c);

    private static Vec2 At(Vec2 a, Vec2 b, float c)
    {
        var t = (c - a.x) / (b.x - a.x);
        return new Vec2(c, a.y + (b.y - a.y) * t);
    }

    /// <summary>
    /// Vertical lines about <see cref="PieceVertices"/> vertices apart, evenly spaced over the polygon's x range,
    /// keeping only those that meet it exactly twice and pass through no vertex.
    /// </summary>
    private void ChooseCuts(List<Vec2> polygon, List<float> result)
    {
        result.Clear();
        var n = polygon.Count;
        var count = n / PieceVertices;
        if (count < 2)
            return;
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in polygon)
        {
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
        }
        var step = (maxX - minX) / count;
        if (!(step > 0))
            return;
        // Line j (1 … count − 1) lies at minX + j·step; edges add one crossing to every line they span.
        crossings.Clear();
        blocked.Clear();
        for (var j = 0; j <= count; j++)
        {
            crossings.Add(0);
            blocked.Add(false);
        }
        for (var i = 0; i < n; i++)
        {
            var a = polygon[i].x;
            var b = polygon[(i + 1) % n].x;
            var j = Nearest(a, minX, step, count);
            if (Line(j, minX, step) == a)
                blocked[j] = true;
            if (a == b)
                continue;
            // The lines c with min < c ≤ max are crossed ((p.x < c) differs at the two ends): low … high − 1.
            var low = FirstAbove(MathF.Min(a, b), minX, step, count);
            var high = FirstAbove(MathF.Max(a, b), minX, step, count);
            crossings[low]++;
            crossings[high]--;
        }
        var running = 0;
        for (var j = 0; j < count; j++)
        {
            running += crossings[j];
            if (j >= 1 && running == 2 && !blocked[j])
                result.Add(Line(j, minX, step));
        }
    }

    private static float Line(int j, float minX, float step) => minX + j * step;

    private static int Nearest(float x, float minX, float step, int count) => Math.Clamp((int)MathF.Round((x - minX) / step), 0, count);

    // The first line index j (0 … count) whose line lies strictly right of x.
    private static int FirstAbove(float x, float minX, float step, int count)
    {
        var j = Math.Clamp((int)((x - minX) / step), 0, count);
        while (j > 0 && Line(j - 1, minX, step) > x)
            j--;
        while (j < count && Line(j, minX, step) <= x)
            j++;
        return j;
    }

    /// <summary>
    /// Cuts <paramref name="polygon"/> at the sorted lines <paramref name="at"/> (each meeting it exactly twice)
    /// and fills every piece; the triangles go to <paramref name="result"/>, each piece's first one to
    /// <paramref name="starts"/>. False when a piece cannot be filled.
    /// </summary>
    private bool FillPieces(List<Vec2> polygon, List<float> at, List<Vec2> result, List<int> starts)
    {
        result.Clear();
        starts.Clear();
        while (pieces.Count <= at.Count)
            pieces.Add(new List<Vec2>());
        for (var k = 0; k <= at.Count; k++)
            pieces[k].Clear();

        // One walk round the polygon: each vertex goes to the piece it lies in, each crossing of a line to the
        // pieces on both sides. A piece collects its two stretches in walk order, which is its own order.
        var n = polygon.Count;
        var current = 0;
        while (current < at.Count && polygon[0].x > at[current])
            current++;
        for (var i = 0; i < n; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % n];
            pieces[current].Add(p);
            while (current < at.Count && q.x > at[current])
            {
                var c = At(p, q, at[current]);
                pieces[current].Add(c);
                current++;
                pieces[current].Add(c);
            }
            while (current > 0 && q.x < at[current - 1])
            {
                var c = At(p, q, at[current - 1]);
                pieces[current].Add(c);
                current--;
                pieces[current].Add(c);
            }
        }

        for (var k = 0; k <= at.Count; k++)
        {
            starts.Add(result.Count);
            if (pieces[k].Count < 3)
                return false;
            var route = ShapeTriangulation.Triangulate(pieces[k], pieceTriangles);
            if (route is ShapeTriangulation.Route.EarClip or ShapeTriangulation.Route.Empty)
                return false;
            result.AddRange(pieceTriangles);
        }
        return true;
    }
}
