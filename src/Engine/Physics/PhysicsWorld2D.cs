using nkast.Aether.Physics2D.Dynamics;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hillfire.Engine;

/// <summary>
/// The 2-D physics world of one loop, over Aether.Physics2D. Each fixed step it moves the bodies whose
/// transforms were moved by code, rebuilds colliders and joints whose settings changed, steps the world and
/// writes the bodies' poses back to their transforms (parents before children, so a tank's wheels land where
/// their own bodies are). Obtained with <c>GameLoop.current.GetSystem&lt;PhysicsWorld2D&gt;()</c>; components
/// create it when they first need it.
/// </summary>
public sealed class PhysicsWorld2D : IEngineSystem
{
    // Aether keeps scratch shapes in statics (the edge that chain ray casts and chain contacts work on), so two
    // worlds must not step or cast rays at the same time on different threads: loops in parallel take turns here.
    private static readonly Lock nativeGate = new();

    private readonly World world = new(new AVec2(0, -9.81f));
    internal readonly List<Rigidbody2D> bodies = new();
    internal readonly List<Collider2D> colliders = new();
    internal readonly List<WheelJoint2D> joints = new();
    private readonly List<Rigidbody2D> writeOrder = new();
    private bool structureDirty;

    // Nearest hit of the ray cast in progress: the callbacks come in no particular order.
    private Fixture? rayFixture;
    private AVec2 rayPoint;
    private AVec2 rayNormal;
    private float rayFraction;
    private Func<Collider2D, bool>? rayFilter;
    private readonly RayCastReportFixtureDelegate rayCallback;

    public PhysicsWorld2D()
    {
        rayCallback = OnRayHit;
    }

    /// <summary>
    /// Whether steps sweep moving bodies against the others so that a fast one cannot pass through a thin
    /// collider between two steps (off by default: it doubles the cost of a step with moving bodies and
    /// allocates in every such step, and bodies that move less than their own size per step never need it).
    /// </summary>
    public bool continuousCollision { get; set; }

    /// <summary>Runs before other systems in the fixed step.</summary>
    public int order => -100;

    /// <summary>The number of fixed steps taken so far.</summary>
    public int stepCount { get; private set; }

    /// <summary>The number of bodies in the native world (static collider bodies included).</summary>
    public int nativeBodyCount => world.BodyList.Count;

    internal World native => world;

    /// <summary>The running loop's world, when one was created.</summary>
    public static PhysicsWorld2D? current => GameLoop.current?.FindSystem<PhysicsWorld2D>();

    internal static PhysicsWorld2D Require() => GameLoop.RequireCurrent().GetSystem<PhysicsWorld2D>();

    void IEngineSystem.FixedStep(float dt) => Step(dt);

    void IEngineSystem.Shutdown()
    {
        world.Clear();
        bodies.Clear();
        colliders.Clear();
        joints.Clear();
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds (the loop calls it each fixed step).</summary>
    public void Step(float dt)
    {
        SyncBeforeStep();
        var g = Physics2D.gravity;
        world.Gravity = new AVec2(g.x, g.y);
        foreach (var rb in bodies)
            rb.BeforeStep(g);
        foreach (var c in colliders)
        {
            if (c is LoopCollider2D { solid: true } ground)
                ground.LiftBuried(this);
        }
        lock (nativeGate)
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuousCollision;
            world.Step(dt);
        }
        stepCount++;
        WriteBack();
        // Changes deferred while their collider had already been replaced in the last window go in now.
        SyncStructure();
    }

    internal void MarkStructureDirty() => structureDirty = true;

    private void SyncBeforeStep()
    {
        // Settings that depend on placement (scale flips, child offsets) are checked where transforms changed.
        foreach (var c in colliders)
        {
            if (c.transform.hasChanged)
                c.CheckPlacement();
        }
        foreach (var j in joints)
        {
            if (j.transform.hasChanged)
                j.CheckPlacement();
        }
        foreach (var rb in bodies)
            rb.PushTransform();
        foreach (var c in colliders)
            c.PushTransform();
        foreach (var rb in bodies)
            rb.transform.hasChanged = false;
        foreach (var c in colliders)
            c.transform.hasChanged = false;
        SyncStructure();
    }

    /// <summary>Builds the fixtures and joints that are due; used before steps and queries.</summary>
    internal void SyncStructure()
    {
        if (!structureDirty || world.IsLocked)
            return;
        structureDirty = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.dirty)
                continue;
            if (c.CanRebuild(stepCount))
                c.Rebuild(this);
            else
                structureDirty = true;
        }
        for (var i = 0; i < joints.Count; i++)
        {
            if (joints[i].dirty)
                joints[i].Rebuild(this);
        }
    }

    private void WriteBack()
    {
        writeOrder.Clear();
        foreach (var rb in bodies)
        {
            if (rb.body is not null && rb.bodyType != RigidbodyType2D.Static)
                writeOrder.Add(rb);
        }
        // Parents first: a child's world pose is set against its parent's new pose.
        if (writeOrder.Count > 1)
            writeOrder.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var rb in writeOrder)
            rb.PullTransform();
        foreach (var rb in writeOrder)
            rb.transform.hasChanged = false;
    }

    internal void Add(Rigidbody2D rb)
    {
        if (!bodies.Contains(rb))
            bodies.Add(rb);
    }

    internal void Remove(Rigidbody2D rb) => bodies.Remove(rb);

    internal void Add(Collider2D c)
    {
        if (!colliders.Contains(c))
            colliders.Add(c);
        structureDirty = true;
    }

    internal void Remove(Collider2D c) => colliders.Remove(c);

    internal void Add(WheelJoint2D j)
    {
        if (!joints.Contains(j))
            joints.Add(j);
        structureDirty = true;
    }

    internal void Remove(WheelJoint2D j) => joints.Remove(j);

    /// <summary>Marks the colliders and joints that hang on <paramref name="rb"/> for rebuilding.</summary>
    internal void OnBodyChanged(Rigidbody2D rb, bool removed)
    {
        foreach (var c in colliders)
        {
            if (c.attachedTo == rb || c.FindRigidbody() == rb)
            {
                if (removed)
                    c.ForgetNative();
                c.MarkDirty();
            }
        }
        foreach (var j in joints)
        {
            if (j.Uses(rb))
            {
                if (removed)
                    j.ForgetNative();
                j.MarkDirty();
            }
        }
    }

    internal RaycastHit2D Raycast(Vec2 origin, Vec2 direction, float distance, Func<Collider2D, bool>? filter = null)
    {
        SyncStructure();
        var dir = direction.normalized;
        if (dir == Vec2.zero || !(distance > 0))
            return default;
        // A ray cast needs an end point: "no limit" becomes a long finite ray.
        var length = float.IsFinite(distance) ? distance : 1e5f;
        var p1 = new AVec2(origin.x, origin.y);
        var p2 = new AVec2(origin.x + dir.x * length, origin.y + dir.y * length);
        rayFixture = null;
        rayFraction = float.MaxValue;
        rayFilter = filter;
        try
        {
            lock (nativeGate)
                world.RayCast(rayCallback, p1, p2);
        }
        finally
        {
            rayFilter = null;
        }
        if (rayFixture?.Tag is not Collider2D collider)
            return default;
        rayFixture = null;
        return new RaycastHit2D
        {
            collider = collider,
            point = new Vec2(rayPoint.X, rayPoint.Y),
            normal = new Vec2(rayNormal.X, rayNormal.Y),
            distance = rayFraction * length,
            fraction = float.IsFinite(distance) ? rayFraction : rayFraction * length / distance,
        };
    }

    private float OnRayHit(Fixture fixture, AVec2 point, AVec2 normal, float fraction)
    {
        if (fixture.IsSensor && !Physics2D.queriesHitTriggers)
            return -1;
        // A collider the caller leaves out: the ray goes on through it.
        if (rayFilter is not null && fixture.Tag is Collider2D c && !rayFilter(c))
            return -1;
        if (fraction < rayFraction)
        {
            rayFixture = fixture;
            rayPoint = point;
            rayNormal = normal;
            rayFraction = fraction;
        }
        // Clip the ray to this hit: only nearer fixtures are reported from here on.
        return fraction;
    }
}
