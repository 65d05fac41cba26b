using BenchmarkDotNet.Attributes;
using Hillfire.Engine;

namespace Hillfire.Bench;

/// <summary>
/// <see cref="SplineShape.RefreshShape"/> of a ground outline of continuous points after a small edit, the way a
/// crater stamp calls it every physics step: tessellation, Clipper2 fill, surface strip and (first case) the loop
/// collider's replacement. A physics step between two refreshes lets each one replace the collider.
/// </summary>
[MemoryDiagnoser]
public class ShapeBenchmarks
{
    private HeadlessHost host = null!;
    private SplineShape shape = null!;
    private SplineShape drawingOnly = null!;
    private PhysicsWorld2D world = null!;
    private int flip;

    [Params(50, 300, 1000)]
    public int points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = 1 }) { draw = false };
        shape = MakeGround("ground", true);
        drawingOnly = MakeGround("drawing", false);
        world = host.loop.GetSystem<PhysicsWorld2D>();
        host.Step(2);
    }

    private SplineShape MakeGround(string name, bool collider)
    {
        var s = new GameObject(name).AddComponent<SplineShape>();
        s.hasCollider = collider;
        var spline = s.spline;
        // A hilly top edge with plateaus and dents, then the two bottom corners.
        var top = points - 2;
        var width = top * 0.3f;
        var rng = new System.Random(7);
        for (var i = 0; i < top; i++)
        {
            var x = i * 0.3f;
            var y = 10 + 2 * MathF.Sin(x * 0.35f) + (i % 7 < 3 ? 0 : (float)rng.NextDouble() * 0.6f);
            spline.InsertPointAt(i, new Vec3(x, y));
            spline.SetTangentMode(i, ShapeTangentMode.Continuous);
        }
        spline.InsertPointAt(top, new Vec3(width, 0));
        spline.InsertPointAt(top + 1, new Vec3(0, 0));
        s.RefreshShape();
        return s;
    }

    /// <summary>The full refresh: drawing and collider, then the physics step that follows it.</summary>
    [Benchmark]
    public void RefreshWithCollider()
    {
        Nudge(shape);
        shape.RefreshShape();
        world.Step(0.02f);
    }

    /// <summary>A step of the same world without a refresh, to subtract from the case above.</summary>
    [Benchmark]
    public void StepOnly() => world.Step(0.02f);

    /// <summary>Tessellation, fill and strip without a collider.</summary>
    [Benchmark]
    public void RefreshDrawingOnly()
    {
        Nudge(drawingOnly);
        drawingOnly.RefreshShape();
    }

    private void Nudge(SplineShape s)
    {
        flip ^= 1;
        var i = s.spline.GetPointCount() / 2;
        var p = s.spline.GetPosition(i);
        s.spline.SetPosition(i, new Vec3(p.x, p.y + (flip == 0 ? 0.05f : -0.05f)));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
