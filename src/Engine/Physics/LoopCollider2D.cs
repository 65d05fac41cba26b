using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Hillfire.Engine;

/// <summary>
/// A closed chain of edges through <see cref="points"/> (local coordinates): hollow and two-sided, so a body
/// or a ray meets it from either side. Points closer together than <see cref="minVertexDistance"/> are
/// merged, since the physics engine accepts such edges silently and then misbehaves on them. Replacing the
/// chain is costly, so a new outline takes effect at most once per physics step: the first change after a
/// step right away, a further one in the same step after that step. A long outline is built as open chains
/// of at most <see cref="ChunkEdges"/> edges, each knowing its neighbours' vertices (so bodies slide across
/// the joins), and a new outline replaces only the chains whose edges or neighbours differ: a crater costs
/// the few chains around it, not the whole ground. A <see cref="solid"/> loop is the edge of solid ground: a
/// round body whose centre gets inside is lifted out onto its surface.
/// </summary>
public sealed class LoopCollider2D : Collider2D
{
    /// <summary>Edges per chain of a long outline; one closed chain serves up to twice as many.</summary>
    internal const int ChunkEdges = 32;

    private Vec2[] pointsValue = [];
    private float minVertexDistanceValue = 0.02f;

    // The merged vertices the fixtures were built from, and the first edge of each chain (in fixture order;
    // chain k holds edges chunkStart[k] up to the next chain's first edge, edge i running from vertex i to i + 1).
    [NonSerialized] private List<Vec2> built = new();
    [NonSerialized] private readonly List<int> chunkStart = new();

    public Vec2[] points
    {
        get => pointsValue;
        set { pointsValue = value ?? []; MarkShapeDirty(); }
    }

    public float minVertexDistance
    {
        get => minVertexDistanceValue;
        set { minVertexDistanceValue = MathF.Max(value, 0.006f); MarkDirty(); }
    }

    /// <summary>
    /// Whether the inside of the loop is solid (a ground) rather than room to move in. Bodies meet the chain from
    /// either side, so a round body whose centre gets inside (under a new outline whose surface passes above
    /// it, as ground raised beside a crater does, or shoved through the surface by code that moves it) would be
    /// held there, pressed against the surface from below. Before each step a solid loop therefore moves the
    /// centres of such round bodies out to rest on the surface nearest to them.
    /// </summary>
    public bool solid { get; set; }

    /// <summary>The vertices of the chain last built, after merging (local coordinates).</summary>
    [field: NonSerialized] public int builtVertexCount { get; private set; }

    /// <summary>How many times the chain was replaced.</summary>
    [field: NonSerialized] public int rebuildCount { get; private set; }

    /// <summary>Sets the outline and, when allowed in this step, replaces the chain now.</summary>
    public void SetPoints(Vec2[] outline)
    {
        points = outline;
        PhysicsWorld2D.current?.SyncStructure();
    }

    // Building the first chain replaces nothing, so it never waits.
    internal override bool CanRebuild(int stepCount) => lastRebuildStep != stepCount || shapeCount == 0;

    private protected override IEnumerable<Shape> BuildShapes(ShapeMapper map, float density)
    {
        var merged = MergeClose(pointsValue, minVertexDistanceValue);
        builtVertexCount = merged.Count;
        rebuildCount++;
        built = merged;
        chunkStart.Clear();
        if (merged.Count < 3)
            yield break;
        if (merged.Count <= 2 * ChunkEdges)
        {
            var v = new Vertices(merged.Count);
            foreach (var p in merged)
                v.Add(map.Map(p));
            chunkStart.Add(0);
            yield return new ChainShape(v, createLoop: true);
            yield break;
        }
        var n = merged.Count;
        var count = (n + ChunkEdges - 1) / ChunkEdges;
        for (var k = 0; k < count; k++)
            chunkStart.Add(k * n / count);
        for (var k = 0; k < count; k++)
            yield return Chunk(merged, map, chunkStart[k], k + 1 < count ? chunkStart[k + 1] : n);
    }

    // The open chain of edges first … end − 1, with the vertices before and after it as its neighbours.
    private static ChainShape Chunk(List<Vec2> v, ShapeMapper map, int first, int end)
    {
        var n = v.Count;
        var chain = new Vertices(end - first + 1);
        for (var i = first; i <= end; i++)
            chain.Add(map.Map(v[i % n]));
        return new ChainShape(chain, createLoop: false)
        {
            PrevVertex = map.Map(v[(first - 1 + n) % n]),
            NextVertex = map.Map(v[(end + 1) % n]),
        };
    }

    /// <summary>
    /// Replaces the chains touched by the difference between the built vertices and the new ones: those whose
    /// edges, or whose neighbouring vertices, changed. The common start and end of the two outlines keep their
    /// chains. A change at the outline's first or last vertex, a single closed chain or a change to most of
    /// the outline rebuilds everything.
    /// </summary>
    private protected override bool UpdateShapes(Body body, ShapeMapper map)
    {
        if (chunkStart.Count < 3 || chunkStart.Count != fixtures.Count)
            return false;
        var merged = MergeClose(pointsValue, minVertexDistanceValue);
        int n = built.Count, m = merged.Count;
        if (m <= 2 * ChunkEdges)
            return false;
        var prefix = 0;
        var shortest = Math.Min(n, m);
        while (prefix < shortest && built[prefix] == merged[prefix])
            prefix++;
        var suffix = 0;
        while (suffix < shortest - prefix && built[n - 1 - suffix] == merged[m - 1 - suffix])
            suffix++;
        if (prefix == n && n == m)
        {
            rebuildCount++;
            return true;
        }
        if (prefix == 0 || suffix == 0)
            return false;

        // Changed edges of the old outline: prefix − 1 … n − suffix − 1. A chain depends on its own edges and
        // on the one edge on either side of it (its neighbouring vertices).
        var firstEdge = prefix - 1;
        var lastEdge = n - suffix - 1;
        var count = chunkStart.Count;
        int a = -1, b = -1;
        for (var k = 0; k < count; k++)
        {
            var start = chunkStart[k];
            var end = k + 1 < count ? chunkStart[k + 1] : n;
            if (start - 1 <= lastEdge && end >= firstEdge)
            {
                if (a < 0)
                    a = k;
                b = k;
            }
        }
        if (a <= 0 || b >= count - 1 || b - a + 1 > count / 2)
            return false;

        var shift = m - n;
        var spanStart = chunkStart[a];
        var spanEnd = chunkStart[b + 1] + shift;
        var edges = spanEnd - spanStart;
        if (edges < 1)
            return false;
        for (var k = a; k <= b; k++)
            body.Remove(fixtures[k]);
        fixtures.RemoveRange(a, b - a + 1);
        chunkStart.RemoveRange(a, b - a + 1);
        for (var k = a; k < chunkStart.Count; k++)
            chunkStart[k] += shift;
        var pieces = (edges + ChunkEdges - 1) / ChunkEdges;
        for (var j = 0; j < pieces; j++)
        {
            var first = spanStart + j * edges / pieces;
            var end = spanStart + (j + 1) * edges / pieces;
            fixtures.Insert(a + j, CreateFixture(body, Chunk(merged, map, first, end)));
            chunkStart.Insert(a + j, first);
        }
        built = merged;
        builtVertexCount = m;
        rebuildCount++;
        return true;
    }

    /// <summary>
    /// Moves every dynamic circle whose centre lies inside a solid loop out through the nearest edge, to touch
    /// it from outside; the world calls it before every step.
    /// </summary>
    internal void LiftBuried(PhysicsWorld2D w)
    {
        if (!solid || built.Count < 3 || shapeCount == 0)
            return;
        var offset = this.offset;
        foreach (var rb in w.bodies)
        {
            if (rb.body is not { BodyType: BodyType.Dynamic, Enabled: true } body)
                continue;
            foreach (var f in body.FixtureList)
            {
                if (f.Shape is not CircleShape circle || f.IsSensor)
                    continue;
                var c = body.GetWorldPoint(circle.Position);
                var centre = new Vec2(c.X, c.Y);
                var local = (Vec2)transform.InverseTransformPoint(centre) - offset;
                if (!Encloses(built, local))
                    continue;
                var way = (Vec2)transform.TransformPoint(Nearest(built, local) + offset) - centre;
                // The transform goes with the body, or the step would put the body back where its transform is.
                rb.position += way.normalized * (way.magnitude + circle.Radius);
                break;
            }
        }
    }

    /// <summary>Whether <paramref name="point"/> (world coordinates) lies inside the chain as last built.</summary>
    public bool Encloses(Vec2 point) =>
        built.Count >= 3 && Encloses(built, (Vec2)transform.InverseTransformPoint(point) - offset);

    private static bool Encloses(List<Vec2> p, Vec2 q)
    {
        var inside = false;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            if ((p[i].y > q.y) != (p[j].y > q.y) && q.x < (p[j].x - p[i].x) * (q.y - p[i].y) / (p[j].y - p[i].y) + p[i].x)
                inside = !inside;
        }
        return inside;
    }

    private static Vec2 Nearest(List<Vec2> p, Vec2 q)
    {
        var best = p[0];
        var bestDistance = float.MaxValue;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            var edge = p[i] - p[j];
            var t = edge.sqrMagnitude > 0 ? Mathf.Clamp01(Vec2.Dot(q - p[j], edge) / edge.sqrMagnitude) : 0;
            var point = p[j] + edge * t;
            var d = (point - q).sqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = point;
            }
        }
        return best;
    }

    /// <summary>Drops every point closer than <paramref name="minDistance"/> to the last one kept, the closing edge included.</summary>
    internal static List<Vec2> MergeClose(ReadOnlySpan<Vec2> outline, float minDistance)
    {
        var result = new List<Vec2>(outline.Length);
        var min2 = minDistance * minDistance;
        foreach (var p in outline)
        {
            if (result.Count == 0 || (p - result[^1]).sqrMagnitude >= min2)
                result.Add(p);
        }
        while (result.Count > 1 && (result[^1] - result[0]).sqrMagnitude < min2)
            result.RemoveAt(result.Count - 1);
        return result;
    }
}
