namespace Hillfire.Engine;

/// <summary>
/// Triangulates, in linear time, a simple polygon that is monotone along x (every vertical line meets it in
/// one interval): the usual shape of a ground outline, which is a surface over a base. It refuses anything
/// else (a top edge that turns back, an overhang, chains that touch or cross, repeated points), and the
/// caller then takes the general route. Vertices are ordered by x, then y, so vertical side walls count as
/// monotone.
/// </summary>
internal static class MonotoneTriangulator
{
    /// <summary>Appends counter-clockwise triangles (three vertices each) to <paramref name="triangles"/>; false, with nothing appended, when the outline is not a simple x-monotone polygon.</summary>
    public static bool TryTriangulate(List<Vec2> outline, List<Vec2> triangles, Scratch scratch)
    {
        var n = outline.Count;
        if (n < 3)
            return false;
        int min = 0, max = 0;
        var area2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % n];
            if (p == q)
                return false;
            area2 += p.x * q.y - q.x * p.y;
            if (Less(p, outline[min]))
                min = i;
            if (Less(outline[max], p))
                max = i;
        }
        if (area2 == 0)
            return false;

        // Walking forward from the leftmost vertex of a counter-clockwise outline follows its lower chain.
        var forwardIsLower = area2 > 0;
        if (!Monotone(outline, min, max, +1) || !Monotone(outline, min, max, -1))
            return false;

        // Merge the two chains into one order by x, each vertex with its chain (the ends belong to both).
        var order = scratch.order;
        var lowerChain = scratch.lower;
        var stack = scratch.stack;
        order.Clear();
        lowerChain.Clear();
        int f = (min + 1) % n, b = (min - 1 + n) % n;
        order.Add(min);
        lowerChain.Add(false);
        while (f != max || b != max)
        {
            var takeForward = b == max || (f != max && Less(outline[f], outline[b]));
            var index = takeForward ? f : b;
            var lower = takeForward == forwardIsLower;
            // The vertex must lie strictly on its own side of the other chain, or the chains touch or cross.
            var other = takeForward ? b : f;
            var otherPrev = takeForward ? (b + 1) % n : (f - 1 + n) % n;
            if (!StrictlySeparated(outline[index], outline[otherPrev], outline[other], lower))
                return false;
            order.Add(index);
            lowerChain.Add(lower);
            if (takeForward)
                f = (f + 1) % n;
            else
                b = (b - 1 + n) % n;
        }
        order.Add(max);
        lowerChain.Add(false);

        // The stack holds positions in that order; its top is never the first end, so its chain is defined.
        var start = triangles.Count;
        stack.Clear();
        stack.Add(0);
        stack.Add(1);
        for (var j = 2; j < order.Count - 1; j++)
        {
            if (lowerChain[j] != lowerChain[stack[^1]])
            {
                // The other chain: fan to every vertex on the stack.
                for (var k = stack.Count - 1; k > 0; k--)
                    Emit(triangles, outline[order[j]], outline[order[stack[k]]], outline[order[stack[k - 1]]]);
                stack.Clear();
                stack.Add(j - 1);
                stack.Add(j);
            }
            else
            {
                // The same chain: cut off the vertices that the new one sees from inside.
                var last = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                while (stack.Count > 0 && Visible(outline[order[j]], outline[order[last]], outline[order[stack[^1]]], lowerChain[j]))
                {
                    Emit(triangles, outline[order[j]], outline[order[last]], outline[order[stack[^1]]]);
                    last = stack[^1];
                    stack.RemoveAt(stack.Count - 1);
                }
                stack.Add(last);
                stack.Add(j);
            }
        }
        var end = outline[order[^1]];
        for (var k = stack.Count - 1; k > 0; k--)
            Emit(triangles, end, outline[order[stack[k]]], outline[order[stack[k - 1]]]);

        if (triangles.Count - start != 3 * (n - 2))
        {
            // Not reached for a simple monotone outline; never hand on a partial fill.
            triangles.RemoveRange(start, triangles.Count - start);
            return false;
        }
        return true;
    }

    /// <summary>Working lists, kept by the caller so that a refresh allocates nothing here.</summary>
    public sealed class Scratch
    {
        internal readonly List<int> order = new();
        internal readonly List<bool> lower = new();
        internal readonly List<int> stack = new();
    }

    private static bool Less(Vec2 a, Vec2 b) => a.x < b.x || (a.x == b.x && a.y < b.y);

    private static bool Monotone(List<Vec2> outline, int min, int max, int step)
    {
        var n = outline.Count;
        for (var i = min; i != max; i = (i + step + n) % n)
        {
            if (!Less(outline[i], outline[(i + step + n) % n]))
                return false;
        }
        return true;
    }

    // Whether p lies strictly above (lower: below) the other chain's edge a–b that spans its x.
    private static bool StrictlySeparated(Vec2 p, Vec2 a, Vec2 b, bool pOnLower)
    {
        var cross = (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);
        // a is left of b: a positive cross product puts p above the edge.
        return pOnLower ? cross < 0 : cross > 0;
    }

    // From the new vertex c, across the popped vertex `last`, to the stack's top: inside when `last` bulges out.
    private static bool Visible(Vec2 pc, Vec2 pl, Vec2 pt, bool onLower)
    {
        var cross = (pl.x - pt.x) * (pc.y - pt.y) - (pl.y - pt.y) * (pc.x - pt.x);
        return onLower ? cross > 0 : cross < 0;
    }

    private static void Emit(List<Vec2> triangles, Vec2 pa, Vec2 pb, Vec2 pc)
    {
        var cross = (pb.x - pa.x) * (pc.y - pa.y) - (pb.y - pa.y) * (pc.x - pa.x);
        triangles.Add(pa);
        if (cross >= 0)
        {
            triangles.Add(pb);
            triangles.Add(pc);
        }
        else
        {
            triangles.Add(pc);
            triangles.Add(pb);
        }
    }
}
