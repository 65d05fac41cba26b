using BenchmarkDotNet.Attributes;
using Hillfire.Engine;

namespace Hillfire.Bench;

/// <summary>
/// One physics step (sync of moved transforms, Aether step, write-back) with 20 awake bodies on a loop ground:
/// six tanks of a chassis and two wheels on braked wheel joints, and two crates. The ground is hollow, or
/// solid (it then looks for wheels buried in it before every step).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost host = null!;
    private PhysicsWorld2D world = null!;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Transform> tanks = new();
    private float shift = 0.001f;

    [Params(false, true)]
    public bool solidGround;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = 1 }) { draw = false };
        var ground = new GameObject("ground").AddComponent<LoopCollider2D>();
        var outline = new List<Vec2>();
        for (var i = 0; i <= 100; i++)
            outline.Add(new Vec2(i * 0.6f, 2 + MathF.Sin(i * 0.6f * 0.3f)));
        outline.Add(new Vec2(60, -5));
        outline.Add(new Vec2(0, -5));
        ground.points = [.. outline];
        ground.solid = solidGround;

        for (var t = 0; t < 6; t++)
        {
            var chassis = new GameObject("tank" + t);
            chassis.transform.position = new Vec3(5 + t * 8, 5);
            var rb = chassis.AddComponent<Rigidbody2D>();
            rb.mass = 2;
            chassis.AddComponent<BoxCollider2D>().size = new Vec2(2, 0.5f);
            bodies.Add(rb);
            tanks.Add(chassis.transform);
            for (var w = 0; w < 2; w++)
            {
                var local = new Vec2(w == 0 ? 0.7f : -0.7f, -0.45f);
                var wheel = new GameObject("wheel", chassis.transform);
                wheel.transform.localPosition = local;
                var wrb = wheel.AddComponent<Rigidbody2D>();
                wrb.mass = 0.3f;
                wheel.AddComponent<CircleCollider2D>().radius = 0.3f;
                bodies.Add(wrb);
                var joint = chassis.AddComponent<WheelJoint2D>();
                joint.connectedBody = wrb;
                joint.anchor = local;
                joint.motor = new JointMotor2D(0, 100);
            }
        }
        for (var c = 0; c < 2; c++)
        {
            var crate = new GameObject("crate" + c);
            crate.transform.position = new Vec3(9 + c * 16, 6);
            bodies.Add(crate.AddComponent<Rigidbody2D>());
            crate.AddComponent<BoxCollider2D>();
        }
        world = host.loop.GetSystem<PhysicsWorld2D>();
        for (var i = 0; i < 100; i++)
            world.Step(0.02f);
    }

    /// <summary>A step with every body awake, as while tanks drive and shells land.</summary>
    [Benchmark]
    public void StepTwentyAwakeBodies()
    {
        foreach (var b in bodies)
            b.WakeUp();
        world.Step(0.02f);
    }

    /// <summary>A step after one tank was moved by its transform, as the driving code does every frame.</summary>
    [Benchmark]
    public void StepWithOneTankDriven()
    {
        var t = tanks[0];
        shift = -shift;
        t.position += new Vec3(shift, 0);
        foreach (var b in bodies)
            b.WakeUp();
        world.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
