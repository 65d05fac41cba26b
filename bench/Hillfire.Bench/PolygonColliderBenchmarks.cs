/*
 * Compares two ways of cutting outlines into physics shapes, by time, memory and number of shapes.
 * Setup fills the outlines that both benchmarks share and calls each once to print its count;
 * EarClip makes a shape per triangle, while Convex keeps an outline whole where it can and
 * partitions the rest.
 */
using BenchmarkDotNet.Attributes;
using Hillfire.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hillfire.Bench;

/// <summary>
/// The shapes of concave polygon colliders (the catalogue's tank bodies and a comb of twelve corners): ear clipping
/// into triangles against Aether's convex decomposition (Bayazit), the way a collider builds them, and the shape
/// count each gives.
/// </summary>
[MemoryDiagnoser]
public class PolygonColliderBenchmarks
{
    private Vec2[][] outlines = [];

    [GlobalSetup]
    public void Setup()
    {
        var tanks = Hillfire.Game.Content.Catalogue.Read().tanks.Select(t => t.chassis.Select(p => new Vec2(p[0], p[1])).ToArray());
        // Listed counter-clockwise, with four reflex corners at the bottoms of its two notches, so
        // it can't stay whole.
        Vec2[] comb = [new(0, 0), new(6, 0), new(6, 3), new(5, 3), new(5, 1), new(4, 1), new(4, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];
        outlines = [.. tanks, comb];
        Console.WriteLine($"// shapes: ear clipping {EarClip()}, convex decomposition {Convex()}, for {outlines.Length} outlines");
    }

    [Benchmark(Baseline = true)]
    public int EarClip()
    {
        var shapes = 0;
        foreach (var outline in outlines)
        {
            var tris = Triangulator.EarClip(outline);
            // Each three consecutive points are one triangle; an outline of twelve corners clips
            // into 12 - 2 = 10 of them.
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var v = new Vertices(3) { new AVec2(tris[i].x, tris[i].y), new AVec2(tris[i + 1].x, tris[i + 1].y), new AVec2(tris[i + 2].x, tris[i + 2].y) };
                v.ForceCounterClockWise();
                _ = new PolygonShape(v, 1);
                shapes++;
            }
        }
        return shapes;
    }

    [Benchmark]
    public int Convex()
    {
        var shapes = 0;
        foreach (var outline in outlines)
        {
            var whole = new Vertices(outline.Length);
            foreach (var p in outline)
                whole.Add(new AVec2(p.x, p.y));
            whole.ForceCounterClockWise();
            // Only an outline that is convex and within Aether's vertex limit can be a single
            // shape; a convex one with too many corners is partitioned as well.
            if (whole.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && whole.IsConvex())
            {
                _ = new PolygonShape(whole, 1);
                shapes++;
                continue;
            }
            foreach (var piece in Triangulate.ConvexPartition(whole, TriangulationAlgorithm.Bayazit))
            {
                piece.ForceCounterClockWise();
                _ = new PolygonShape(piece, 1);
                shapes++;
            }
        }
        return shapes;
    }
}
