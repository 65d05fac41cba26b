using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Hillfire.Engine;

/// <summary>
/// A closed chain of edges through <see cref="points"/> (local coordinates): hollow and two-sided, so a body
/// or a ray meets it from either side. Points closer together than <see cref="minVertexDistance"/> are
/// merged, since the physics engine accepts such edges silently and then misbehaves on them. Replacing the
/// chain is costly, so a new outline takes effect at most once per physics step: the first change after a
/// step right away, a further one in the same step after that step.
/// </summary>
public sealed class LoopCollider2D : Collider2D
{
    private Vec2[] pointsValue = [];
    private float minVertexDistanceValue = 0.02f;

    public Vec2[] points
    {
        get => pointsValue;
        set { pointsValue = value ?? []; MarkDirty(); }
    }

    public float minVertexDistance
    {
        get => minVertexDistanceValue;
        set { minVertexDistanceValue = MathF.Max(value, 0.006f); MarkDirty(); }
    }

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
        if (merged.Count < 3)
            yield break;
        var v = new Vertices(merged.Count);
        foreach (var p in merged)
            v.Add(map.Map(p));
        yield return new ChainShape(v, createLoop: true);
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
