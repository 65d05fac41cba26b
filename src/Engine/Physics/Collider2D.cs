using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hillfire.Engine;

/// <summary>
/// A shape that bodies collide with and rays meet. It belongs to the nearest <see cref="Rigidbody2D"/> on its
/// object or a parent; without one it is static, on a fixed body of its own that follows its transform. Its
/// fixtures are (re)built by the world before the next step or query after a setting changed.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Vec2 offsetValue;
    private float frictionValue = 0.4f;
    private float bouncinessValue;
    private float densityValue = 1;
    private bool isTriggerValue;

    [NonSerialized] internal readonly List<Fixture> fixtures = new(1);
    [NonSerialized] private Body? ownBody;
    [NonSerialized] internal Rigidbody2D? attachedTo;
    [NonSerialized] private PhysicsWorld2D? world;
    [NonSerialized] internal bool dirty;
    // Set by every change but a new outline of the same collider, which may be built into the existing fixtures.
    [NonSerialized] private bool fullRebuild = true;
    [NonSerialized] private AVec2 placementOrigin;
    [NonSerialized] private AVec2 placementX;
    [NonSerialized] private AVec2 placementY;
    [NonSerialized] private int rebuildStep = -1;

    /// <summary>Where the shape sits in its object's local space.</summary>
    public Vec2 offset
    {
        get => offsetValue;
        set { offsetValue = value; MarkDirty(); }
    }

    public float friction
    {
        get => frictionValue;
        set
        {
            frictionValue = MathF.Max(0, value);
            foreach (var f in fixtures)
                f.Friction = frictionValue;
        }
    }

    public float bounciness
    {
        get => bouncinessValue;
        set
        {
            bouncinessValue = Mathf.Clamp01(value);
            foreach (var f in fixtures)
                f.Restitution = bouncinessValue;
        }
    }

    /// <summary>Used for the body's centre of mass and inertia; the body's <see cref="Rigidbody2D.mass"/> sets the total.</summary>
    public float density
    {
        get => densityValue;
        set { densityValue = MathF.Max(value, 1e-4f); MarkDirty(); }
    }

    /// <summary>A trigger is met by rays but pushes nothing.</summary>
    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            isTriggerValue = value;
            foreach (var f in fixtures)
                f.IsSensor = value;
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => attachedTo ?? FindRigidbody();

    /// <summary>The number of native fixtures now built (0 while waiting for its body).</summary>
    public int shapeCount => fixtures.Count;

    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb is not null)
                return rb;
        }
        return null;
    }

    internal void MarkDirty()
    {
        fullRebuild = true;
        MarkShapeDirty();
    }

    /// <summary>Only the shape's geometry changed: its body, placement and settings stay.</summary>
    private protected void MarkShapeDirty()
    {
        dirty = true;
        world?.MarkStructureDirty();
    }

    /// <summary>When the collider may replace its fixtures; the loop of the ground limits that to once a step.</summary>
    internal virtual bool CanRebuild(int stepCount) => true;

    /// <summary>The step in which the fixtures were last replaced.</summary>
    internal int lastRebuildStep => rebuildStep;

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

    /// <summary>The native objects were removed with their body.</summary>
    internal void ForgetNative()
    {
        fixtures.Clear();
        attachedTo = null;
    }

    private void RemoveNative()
    {
        if (ownBody is not null)
        {
            world?.native.Remove(ownBody);
            ownBody = null;
            fixtures.Clear();
        }
        else if (attachedTo?.body is { } b)
        {
            foreach (var f in fixtures)
                b.Remove(f);
            fixtures.Clear();
            attachedTo.ApplyMass();
        }
        fixtures.Clear();
        attachedTo = null;
    }

    internal void Rebuild(PhysicsWorld2D w)
    {
        dirty = false;
        if (!fullRebuild && ownBody is not null && fixtures.Count > 0 && UpdateShapes(ownBody, new ShapeMapper(transform, transform, offsetValue)))
        {
            rebuildStep = w.stepCount;
            return;
        }
        fullRebuild = false;
        RemoveNative();
        var rb = FindRigidbody();
        Body target;
        Transform frame;
        if (rb is not null)
        {
            // Waits for its body; the body marks its colliders when it is created.
            if (rb.body is null)
                return;
            target = rb.body;
            frame = rb.transform;
            attachedTo = rb;
        }
        else
        {
            var p = transform.position;
            ownBody = w.native.CreateBody(new AVec2(p.x, p.y), transform.eulerAngles.z * Mathf.Deg2Rad, BodyType.Static);
            ownBody.Tag = this;
            target = ownBody;
            frame = transform;
        }
        SavePlacement(frame);
        var mapper = new ShapeMapper(transform, frame, offsetValue);
        foreach (var shape in BuildShapes(mapper, densityValue))
            fixtures.Add(CreateFixture(target, shape));
        rebuildStep = w.stepCount;
        rb?.ApplyMass();
        target.Awake = true;
    }

    /// <summary>The native shapes in the body's frame.</summary>
    private protected abstract IEnumerable<Shape> BuildShapes(ShapeMapper map, float density);

    /// <summary>
    /// Brings the fixtures of a static collider up to a new geometry without replacing them all; false when
    /// it cannot, and every fixture is built anew. Only called when nothing but the geometry changed.
    /// </summary>
    private protected virtual bool UpdateShapes(Body body, ShapeMapper map) => false;

    private protected Fixture CreateFixture(Body target, Shape shape)
    {
        var f = target.CreateFixture(shape);
        f.Friction = frictionValue;
        f.Restitution = bouncinessValue;
        f.IsSensor = isTriggerValue;
        f.Tag = this;
        return f;
    }

    /// <summary>Moves a static collider's own body with its transform.</summary>
    internal void PushTransform()
    {
        if (ownBody is null || !transform.hasChanged)
            return;
        var p = transform.position;
        ownBody.SetTransform(new AVec2(p.x, p.y), transform.eulerAngles.z * Mathf.Deg2Rad);
    }

    /// <summary>Rebuilds when the shape's place in its body's frame changed (a flip by negative scale, a moved child).</summary>
    internal void CheckPlacement()
    {
        if (dirty || fixtures.Count == 0)
            return;
        var frame = attachedTo?.transform ?? transform;
        var o = Rigidbody2D.ToFrame(frame, transform.TransformPoint(Vec3.zero));
        var x = Rigidbody2D.ToFrame(frame, transform.TransformPoint(Vec3.right));
        var y = Rigidbody2D.ToFrame(frame, transform.TransformPoint(Vec3.up));
        if (!Near(o, placementOrigin) || !Near(x, placementX) || !Near(y, placementY))
            MarkDirty();
    }

    private void SavePlacement(Transform frame)
    {
        placementOrigin = Rigidbody2D.ToFrame(frame, transform.TransformPoint(Vec3.zero));
        placementX = Rigidbody2D.ToFrame(frame, transform.TransformPoint(Vec3.right));
        placementY = Rigidbody2D.ToFrame(frame, transform.TransformPoint(Vec3.up));
    }

    private static bool Near(AVec2 a, AVec2 b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Y - b.Y) < 1e-4f;

    /// <summary>Maps points of the collider's local space (plus its offset) into its body's frame.</summary>
    private protected readonly struct ShapeMapper(Transform source, Transform frame, Vec2 offset)
    {
        public AVec2 Map(Vec2 local) => Rigidbody2D.ToFrame(frame, source.TransformPoint(new Vec3(local.x + offset.x, local.y + offset.y)));

        /// <summary>The larger of the two scale factors, for radii.</summary>
        public float radiusScale
        {
            get
            {
                var s = source.lossyScale;
                return MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
            }
        }

        /// <summary>Whether the mapping mirrors (reverses winding).</summary>
        public bool mirrored
        {
            get
            {
                var s = source.lossyScale;
                return s.x * s.y < 0;
            }
        }
    }
}
