using nkast.Aether.Physics2D.Dynamics;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hillfire.Engine;

/// <summary>
/// Puts its object under the 2-D physics world: the colliders on it and below it (down to the next body) move
/// with it. Its native body exists while the behaviour is enabled in an active object. Moving the transform by
/// code moves the body before the next step; after each step the body's pose is written to the transform.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private float massValue = 1;
    private float gravityScaleValue = 1;
    private float linearDampingValue;
    private float angularDampingValue = 0.05f;
    private bool simulatedValue = true;
    private bool freezeRotationValue;
    private Vec2 velocityValue;
    private float angularVelocityValue;

    [NonSerialized] internal Body? body;
    [NonSerialized] private PhysicsWorld2D? world;

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            type = value;
            if (body is not null)
            {
                body.BodyType = ToNative(value);
                ApplyMass();
                body.Awake = true;
            }
        }
    }

    /// <summary>The body's mass, whatever the size of its colliders.</summary>
    public float mass
    {
        get => massValue;
        set
        {
            massValue = MathF.Max(value, 1e-4f);
            ApplyMass();
        }
    }

    public float gravityScale
    {
        get => gravityScaleValue;
        set
        {
            gravityScaleValue = value;
            if (body is not null)
            {
                body.IgnoreGravity = value != 1;
                body.Awake = true;
            }
        }
    }

    public float linearDamping
    {
        get => linearDampingValue;
        set
        {
            linearDampingValue = MathF.Max(0, value);
            if (body is not null)
                body.LinearDamping = linearDampingValue;
        }
    }

    public float angularDamping
    {
        get => angularDampingValue;
        set
        {
            angularDampingValue = MathF.Max(0, value);
            if (body is not null)
                body.AngularDamping = angularDampingValue;
        }
    }

    /// <summary>Whether the body takes part in the simulation; an unsimulated body is neither moved nor met.</summary>
    public bool simulated
    {
        get => simulatedValue;
        set
        {
            simulatedValue = value;
            if (body is not null)
                body.Enabled = value;
        }
    }

    public bool freezeRotation
    {
        get => freezeRotationValue;
        set
        {
            freezeRotationValue = value;
            if (body is not null)
                body.FixedRotation = value;
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vec2 velocity
    {
        get => body is null ? velocityValue : new Vec2(body.LinearVelocity.X, body.LinearVelocity.Y);
        set
        {
            velocityValue = value;
            if (body is not null)
            {
                body.LinearVelocity = new AVec2(value.x, value.y);
                body.Awake = true;
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => body is null ? angularVelocityValue : body.AngularVelocity * Mathf.Rad2Deg;
        set
        {
            angularVelocityValue = value;
            if (body is not null)
            {
                body.AngularVelocity = value * Mathf.Deg2Rad;
                body.Awake = true;
            }
        }
    }

    /// <summary>The body's world position; setting it moves the body and its transform at once.</summary>
    public Vec2 position
    {
        get => body is null ? (Vec2)transform.position : new Vec2(body.Position.X, body.Position.Y);
        set
        {
            var p = transform.position;
            transform.position = new Vec3(value.x, value.y, p.z);
            if (body is not null)
            {
                body.SetTransform(new AVec2(value.x, value.y), body.Rotation);
                body.Awake = true;
            }
        }
    }

    /// <summary>The body's angle in degrees about z; setting it turns the body and its transform at once.</summary>
    public float rotation
    {
        get => body is null ? transform.eulerAngles.z : body.Rotation * Mathf.Rad2Deg;
        set
        {
            transform.rotation = Rotation.AboutZ(value);
            if (body is not null)
            {
                body.SetTransform(body.Position, value * Mathf.Deg2Rad);
                body.Awake = true;
            }
        }
    }

    /// <summary>Whether the body is awake (moving or recently touched).</summary>
    public bool isAwake => body?.Awake ?? false;

    public void WakeUp()
    {
        if (body is not null)
            body.Awake = true;
    }

    public void Sleep()
    {
        if (body is not null)
            body.Awake = false;
    }

    /// <summary>Pushes the body at its centre of mass for the next step (world units, newtons).</summary>
    public void AddForce(Vec2 force)
    {
        if (body is null)
            return;
        body.ApplyForce(new AVec2(force.x, force.y));
        body.Awake = true;
    }

    public void AddTorque(float torque)
    {
        if (body is null)
            return;
        body.ApplyTorque(torque);
        body.Awake = true;
    }

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> / mass.</summary>
    public void AddImpulse(Vec2 impulse)
    {
        if (body is null)
            return;
        body.ApplyLinearImpulse(new AVec2(impulse.x, impulse.y));
        body.Awake = true;
    }

    private protected override void EngineEnable()
    {
        world = PhysicsWorld2D.Require();
        var p = transform.position;
        body = world.native.CreateBody(new AVec2(p.x, p.y), transform.eulerAngles.z * Mathf.Deg2Rad, ToNative(type));
        body.Tag = this;
        body.LinearDamping = linearDampingValue;
        body.AngularDamping = angularDampingValue;
        body.IgnoreGravity = gravityScaleValue != 1;
        body.FixedRotation = freezeRotationValue;
        body.Enabled = simulatedValue;
        body.LinearVelocity = new AVec2(velocityValue.x, velocityValue.y);
        body.AngularVelocity = angularVelocityValue * Mathf.Deg2Rad;
        world.Add(this);
        world.OnBodyChanged(this, removed: false);
        ApplyMass();
    }

    private protected override void EngineDisable()
    {
        if (world is null || body is null)
            return;
        // Keep the motion for when the body comes back.
        velocityValue = velocity;
        angularVelocityValue = angularVelocity;
        world.native.Remove(body);
        body = null;
        world.Remove(this);
        world.OnBodyChanged(this, removed: true);
        world = null;
    }

    /// <summary>Makes the mass the set value whatever the fixtures' area; inertia scales with it.</summary>
    internal void ApplyMass()
    {
        if (body is null || type != RigidbodyType2D.Dynamic)
            return;
        body.ResetMassData();
        var computed = body.Mass;
        if (computed <= 0)
            return;
        var inertia = body.Inertia;
        body.Mass = massValue;
        if (inertia > 0 && !freezeRotationValue)
            body.Inertia = inertia * massValue / computed;
    }

    internal void BeforeStep(Vec2 gravity)
    {
        if (body is null || gravityScaleValue == 1 || type != RigidbodyType2D.Dynamic || gravityScaleValue == 0)
            return;
        body.ApplyForce(new AVec2(gravity.x * gravityScaleValue * body.Mass, gravity.y * gravityScaleValue * body.Mass));
    }

    /// <summary>Moves the body to its transform when code moved the transform (or a parent) since the last step.</summary>
    internal void PushTransform()
    {
        if (body is null || !transform.hasChanged)
            return;
        var p = transform.position;
        var angle = transform.eulerAngles.z * Mathf.Deg2Rad;
        var bp = body.Position;
        if (MathF.Abs(bp.X - p.x) < 1e-5f && MathF.Abs(bp.Y - p.y) < 1e-5f && MathF.Abs(Mathf.DeltaAngle(body.Rotation * Mathf.Rad2Deg, angle * Mathf.Rad2Deg)) < 1e-4f)
            return;
        body.SetTransform(new AVec2(p.x, p.y), angle);
        body.Awake = true;
    }

    internal void PullTransform()
    {
        if (body is null)
            return;
        var t = transform;
        var z = t.position.z;
        t.position = new Vec3(body.Position.X, body.Position.Y, z);
        t.rotation = Rotation.AboutZ(body.Rotation * Mathf.Rad2Deg);
    }

    internal int depth
    {
        get
        {
            var d = 0;
            for (var t = transform.parent; t is not null; t = t.parent)
                d++;
            return d;
        }
    }

    /// <summary>A world point in the body's own frame, taken from the transform (where the body is about to be).</summary>
    internal AVec2 ToBodyLocal(Vec3 worldPoint) => ToFrame(transform, worldPoint);

    internal static AVec2 ToFrame(Transform frame, Vec3 worldPoint)
    {
        var o = frame.position;
        var a = frame.eulerAngles.z * Mathf.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float dx = worldPoint.x - o.x, dy = worldPoint.y - o.y;
        return new AVec2(c * dx + s * dy, -s * dx + c * dy);
    }

    private static BodyType ToNative(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
