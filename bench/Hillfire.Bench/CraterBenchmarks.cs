using BenchmarkDotNet.Attributes;
using Hillfire.Engine;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Bench;

/// <summary>
/// One crater: <see cref="GroudManager.CreateHole(Vec3, float)"/> on a ground outline made by the game's own
/// generator (a seeded meadow variant, widened until the generator gives the wanted number of points), with
/// the shape's rebuild (tessellation, fill, strip, the loop collider's replacement) and the physics step that
/// follows it, as a blast stamp does in its one step. Every call starts from the same freshly generated
/// outline, rebuilt and stepped (so the crater's rebuild is measured against an uncut collider);
/// <see cref="RestoreAndStep"/> measures that restore and a plain step alone, to subtract.
/// </summary>
[MemoryDiagnoser]
public class CraterBenchmarks
{
    // The plain shell of the first catalogue tank.
    private const float BlastRadius = 1.2f;

    private HeadlessHost host = null!;
    private PhysicsWorld2D world = null!;
    private GroudManager manager = null!;
    private SplineShape shape = null!;
    private Vec3[] generated = [];
    private Vec3 center;

    [Params(50, 300, 1000)]
    public int points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = 1 }) { draw = false };
        var look = GroundVariants.Looks[0];
        var terrain = new GameObject("Terrain");
        shape = terrain.AddComponent<SplineShape>();
        shape.fillColor = look.fill;
        shape.edgeColor = look.edge;
        shape.edgeWidth = look.edgeWidth;
        shape.wallColor = GroundVariants.WallColor(look);
        shape.wallWidth = GroundVariants.WallWidth;
        manager = terrain.AddComponent<GroudManager>();
        manager.groundSprite = shape;
        manager.useSeed = true;
        manager.seed = 11;
        manager.groundSize = new Vec2(WidthFor(points), GroundVariants.FieldSize.y);
        // Start generates the outline (the same one, from the seed) and builds the shape and its collider.
        host.Step(2);
        world = host.loop.GetSystem<PhysicsWorld2D>();
        generated = new Vec3[shape.spline.GetPointCount()];
        for (var i = 0; i < generated.Length; i++)
            generated[i] = shape.spline.GetPosition(i);
        if (generated.Length != points)
            throw new InvalidOperationException($"The generator gave {generated.Length} points, not {points}.");

        // The middle of the field, on the surface: a shell that lands there.
        var mid = manager.groundSize.x / 2;
        var hit = Physics2D.Raycast(new Vec2(mid, 100), Vec2.down, 200);
        if (!hit)
            throw new InvalidOperationException("No ground under the middle of the field.");
        center = new Vec3(hit.point.x, hit.point.y, 0);

        Crater();
        var carved = shape.spline.GetPointCount();
        if (carved == points || shape.shapeCollider!.builtVertexCount != shape.outlinePoints.Count)
            throw new InvalidOperationException("The crater did not cut the outline or its collider.");
        Console.WriteLine($"// {points} points: {carved} after the crater, {shape.outlinePoints.Count} outline vertices, {shape.fillTriangles.Length / 3} fill triangles");
    }

    /// <summary>The narrowest field for which the seeded generator gives <paramref name="count"/> points (2k + 6).</summary>
    private float WidthFor(int count)
    {
        var spline = new Spline();
        float lo = 11, hi = 20_000;
        for (var i = 0; i < 60; i++)
        {
            var w = (lo + hi) / 2;
            manager.groundSize = new Vec2(w, GroundVariants.FieldSize.y);
            manager.GenerateGround(spline);
            if (spline.GetPointCount() >= count)
                hi = w;
            else
                lo = w;
        }
        return hi;
    }

    /// <summary>The freshly generated outline, a crater in its middle, and the step in which the new collider is used.</summary>
    [Benchmark]
    public void Crater()
    {
        Restore();
        world.Step(0.02f);
        manager.CreateHole(center, BlastRadius);
        world.Step(0.02f);
    }

    /// <summary>The restore of the outline with its step, and a step without a crater.</summary>
    [Benchmark]
    public void RestoreAndStep()
    {
        Restore();
        world.Step(0.02f);
        world.Step(0.02f);
    }

    private void Restore()
    {
        var spline = shape.spline;
        spline.Clear();
        foreach (var p in generated)
            manager.AddPoint(spline, p);
        shape.RefreshShape();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
