using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hillfire.Engine;

/// <summary>
/// Holds a wheel (<see cref="connectedBody"/>) to the body on this object: the wheel turns freely about its
/// anchor and slides on a sprung line (the suspension) through <see cref="anchor"/>; with <see cref="useMotor"/>
/// the motor drives it at the motor speed, or brakes it when that speed is 0. The spring rests where the two
/// anchors meet, so put the anchor where the wheel's centre is.
/// </summary>
public sealed class WheelJoint2D : Behaviour
{
    private Rigidbody2D? connected;
    private Vec2 anchorValue;
    private Vec2 connectedAnchorValue;
    private bool useMotorValue;
    private JointMotor2D motorValue;
    private JointSuspension2D suspensionValue = new();
    private bool enableCollisionValue;

    [NonSerialized] private WheelJoint? joint;
    [NonSerialized] private Rigidbody2D? ownBody;
    [NonSerialized] private PhysicsWorld2D? world;
    [NonSerialized] internal bool dirty;
    [NonSerialized] private AVec2 builtAnchor;

    /// <summary>The wheel's body.</summary>
    public Rigidbody2D? connectedBody
    {
        get => connected;
        set { connected = value; MarkDirty(); }
    }

    /// <summary>The wheel's place in this object's local space.</summary>
    public Vec2 anchor
    {
        get => anchorValue;
        set { anchorValue = value; MarkDirty(); }
    }

    /// <summary>The point of the wheel's body (its local space) held at the anchor; usually its centre.</summary>
    public Vec2 connectedAnchor
    {
        get => connectedAnchorValue;
        set { connectedAnchorValue = value; MarkDirty(); }
    }

    public bool useMotor
    {
        get => useMotorValue;
        set { useMotorValue = value; ApplyMotor(); }
    }

    /// <summary>The motor setting; assigning it also switches the motor on.</summary>
    public JointMotor2D motor
    {
        get => motorValue;
        set
        {
            motorValue = value;
            useMotorValue = true;
            ApplyMotor();
        }
    }

    public JointSuspension2D suspension
    {
        get => suspensionValue;
        set { suspensionValue = value; MarkDirty(); }
    }

    /// <summary>Whether the wheel and this body collide with each other.</summary>
    public bool enableCollision
    {
        get => enableCollisionValue;
        set { enableCollisionValue = value; MarkDirty(); }
    }

    /// <summary>The torque the motor applied in the last step.</summary>
    public float motorTorque => joint is null ? 0 : joint.GetMotorTorque(1f / Time.fixedDeltaTime);

    /// <summary>Whether the native joint exists (both bodies are simulated).</summary>
    public bool isConnected => joint is not null;

    /// <summary>How far the wheel has moved along the suspension line from the anchor.</summary>
    public float jointTranslation => joint?.JointTranslation ?? 0;

    internal bool Uses(Rigidbody2D rb) => rb == connected || rb == ownBody || rb == GetComponent<Rigidbody2D>();

    internal void MarkDirty()
    {
        dirty = true;
        world?.MarkStructureDirty();
    }

    private protected override void EngineEnable()
    {
        world = PhysicsWorld2D.Require();
        world.Add(this);
        MarkDirty();
    }

    private protected override void EngineDisable()
    {
        RemoveNative();
        world?.Remove(this);
        world = null;
    }

    internal void ForgetNative()
    {
        joint = null;
        ownBody = null;
    }

    private void RemoveNative()
    {
        if (joint is not null && joint.World is not null)
            joint.World.Remove(joint);
        joint = null;
        ownBody = null;
    }

    internal void Rebuild(PhysicsWorld2D w)
    {
        dirty = false;
        RemoveNative();
        var a = GetComponent<Rigidbody2D>();
        var b = connected;
        // Waits until both bodies exist; their creation marks the joint again.
        if (a?.body is null || b is null || b.body is null || b.isDestroyed || a == b)
            return;
        var worldAnchorB = b.transform.TransformPoint(connectedAnchorValue);
        var rad = suspensionValue.angle * Mathf.Deg2Rad;
        var axis = ((Vec2)transform.TransformVector(new Vec3(MathF.Cos(rad), MathF.Sin(rad)))).normalized;
        if (axis == Vec2.zero)
            axis = Vec2.up;
        var created = new WheelJoint(a.body, b.body, new AVec2(worldAnchorB.x, worldAnchorB.y), new AVec2(axis.x, axis.y), true)
        {
            CollideConnected = enableCollisionValue,
        };
        builtAnchor = a.ToBodyLocal(transform.TransformPoint(anchorValue));
        created.LocalAnchorA = builtAnchor;
        created.LocalAnchorB = new AVec2(connectedAnchorValue.x, connectedAnchorValue.y);
        created.Frequency = suspensionValue.frequency;
        created.DampingRatio = suspensionValue.dampingRatio;
        w.native.Add(created);
        joint = created;
        ownBody = a;
        ApplyMotor();
        a.body.Awake = true;
        b.body.Awake = true;
    }

    /// <summary>Rebuilds when the anchor moved in the body's frame (the tank was flipped by a negative scale).</summary>
    internal void CheckPlacement()
    {
        if (joint is null || ownBody is null || dirty)
            return;
        var now = ownBody.ToBodyLocal(transform.TransformPoint(anchorValue));
        if (MathF.Abs(now.X - builtAnchor.X) > 1e-4f || MathF.Abs(now.Y - builtAnchor.Y) > 1e-4f)
            MarkDirty();
    }

    private void ApplyMotor()
    {
        if (joint is null)
            return;
        joint.MotorEnabled = useMotorValue;
        joint.MotorSpeed = motorValue.motorSpeed * Mathf.Deg2Rad;
        joint.MaxMotorTorque = MathF.Max(0, motorValue.maxMotorTorque);
        joint.BodyA.Awake = true;
        joint.BodyB.Awake = true;
    }
}
