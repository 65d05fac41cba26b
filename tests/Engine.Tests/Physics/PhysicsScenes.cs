namespace Hillfire.Engine.Tests.Physics;

/// <summary>Small worlds the physics tests share: a loop ground and a tank on two braked wheels.</summary>
internal static class PhysicsScenes
{
    /// <summary>
    /// A closed ground 60 units wide: flat at y = 0 from x = 0 to 20, a slope of <paramref name="slopeDegrees"/>
    /// up to x = 40, flat after it, down to y = −5 below.
    /// </summary>
    public static LoopCollider2D Ground(float slopeDegrees = 0)
    {
        var go = new GameObject("Ground");
        var loop = go.AddComponent<LoopCollider2D>();
        var rise = MathF.Tan(slopeDegrees * Mathf.Deg2Rad) * 20;
        loop.points = [new(0, 0), new(20, 0), new(40, rise), new(60, rise), new(60, -5), new(0, -5)];
        return loop;
    }

    public static float GroundHeight(float x, float slopeDegrees)
    {
        var rise = MathF.Tan(slopeDegrees * Mathf.Deg2Rad) * 20;
        return x <= 20 ? 0 : x >= 40 ? rise : (x - 20) / 20 * rise;
    }

    /// <summary>A 2 × 0.5 chassis with two wheels of radius 0.3 as its children, held by braked wheel joints.</summary>
    public static Tank Tank(Vec2 at)
    {
        var body = new GameObject("Tank");
        body.transform.position = at;
        var rb = body.AddComponent<Rigidbody2D>();
        rb.mass = 2;
        body.AddComponent<BoxCollider2D>().size = new Vec2(2, 0.5f);
        var joints = new WheelJoint2D[2];
        var wheels = new Rigidbody2D[2];
        for (var i = 0; i < 2; i++)
        {
            var local = new Vec2(i == 0 ? 0.7f : -0.7f, -0.45f);
            var wheel = new GameObject(i == 0 ? "FrontWheel" : "BackWheel", body.transform);
            wheel.transform.localPosition = local;
            wheels[i] = wheel.AddComponent<Rigidbody2D>();
            wheels[i].mass = 0.3f;
            wheel.AddComponent<CircleCollider2D>().radius = 0.3f;
            var joint = body.AddComponent<WheelJoint2D>();
            joint.connectedBody = wheels[i];
            joint.anchor = local;
            joint.motor = new JointMotor2D(0, 100);
            joints[i] = joint;
        }
        return new Tank(rb, wheels, joints);
    }
}

internal sealed record Tank(Rigidbody2D body, Rigidbody2D[] wheels, WheelJoint2D[] joints)
{
    public Transform transform => body.transform;
}
