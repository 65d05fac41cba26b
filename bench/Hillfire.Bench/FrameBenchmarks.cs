/*
 * Times one frame of a headless scene filled with simple moving shapes. Setup lays out the objects
 * in a grid, gives each a Bobber and one of three renderers, and steps the host past its start-up;
 * HeadlessFrame then advances that same scene, so each call continues from the state the last one
 * left.
 */
using BenchmarkDotNet.Attributes;
using Hillfire.Engine;

namespace Hillfire.Bench;

/// <summary>Bobs and turns its object a little every frame, as simple game behaviours do.</summary>
public sealed class Bobber : Behaviour
{
    public float phase;
    public float speed = 1;
    private Vec3 home;

    protected override void Start() => home = transform.position;

    protected override void Update()
    {
        phase += Time.deltaTime * speed;
        // Offset from the stored home rather than from the current position, so the bobbing never
        // drifts away.
        transform.position = home + new Vec3(0, MathF.Sin(phase) * 0.25f, 0);
        transform.rotation = Rotation.AboutZ(phase * 30f);
    }
}

/// <summary>One headless frame (update, coroutines, late update, drawing to the counting surface) of 1,000 objects.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params(1000)]
    public int objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = 1 });
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.orthographicSize = 20;
        // The smallest square grid that holds them all: 1,000 objects need 32 columns, and object
        // 33 lands in column 1, row 1, at (-15, -15).
        var columns = (int)MathF.Ceiling(MathF.Sqrt(objects));
        for (var i = 0; i < objects; i++)
        {
            var go = new GameObject("shape" + i);
            // Must be set before the first step, because Start takes it as the home.
            go.transform.position = new Vec3(i % columns - columns / 2f, i / columns - columns / 2f, 0);
            var bob = go.AddComponent<Bobber>();
            bob.phase = Engine.Random.Range(0f, 6.28f);
            bob.speed = Engine.Random.Range(0.5f, 2f);
            Renderer shape = (i % 3) switch
            {
                0 => go.AddComponent<RectangleRenderer>(),
                1 => go.AddComponent<CircleRenderer>(),
                _ => AddTriangle(go),
            };
            shape.color = new Color(i % 7 / 7f, 0.5f, 1 - i % 5 / 5f);
            shape.sortingOrder = i % 4;
        }
        // Past the first frames: every Start has run and the caches are warm.
        host.Step(3);
    }

    private static PolygonRenderer AddTriangle(GameObject go)
    {
        var p = go.AddComponent<PolygonRenderer>();
        p.polygon = [new Vec2(-0.4f, -0.3f), new Vec2(0.4f, -0.3f), new Vec2(0, 0.4f)];
        return p;
    }

    [Benchmark]
    public int HeadlessFrame()
    {
        // Returning the drawing counters gives the benchmark a result that depends on the frame's
        // work.
        host.Step();
        return host.graphics.triangles + host.graphics.primitives;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
