/*
 * Builds small battles on a headless engine and records what happens to the tanks in them. A
 * Battle owns the host, so a test creates it first, then calls the static builders to fill the
 * scene, and disposes it at the end. The tanks are ProbeActor objects, whose overrides count calls
 * and write to an optional journal; tanks given the same list show the order of turns and damage
 * between them.
 */
using Project.Game;

namespace Hillfire.Game.Tests.battle;

/// <summary>A tank that records what the turn manager and the setters do to it.</summary>
internal sealed class ProbeActor : Actor
{
    public int hpHooks;
    public int staminaHooks;
    public int starts;
    public int updates;
    public int ends;
    /// <summary>
    /// NaN until the stamina hook first runs, so a hook that was not called cannot pass for one
    /// that saw 0.
    /// </summary>
    public float staminaSeenByHook = float.NaN;
    public List<string>? journal { get; set; }
    public bool failOnHit { get; set; }

    public float Hp
    {
        get => hp;
        set => hp = value;
    }

    public float MaxStamina
    {
        set => maxStamina = value;
    }

    public override void OnHpChanged()
    {
        hpHooks++;
        journal?.Add("damage " + name);
        // Thrown after the count and the journal entry, so both still show the hit when the hook
        // fails.
        if (failOnHit)
            throw new InvalidOperationException("the health bar is gone");
    }

    public override void OnStaminaChanged()
    {
        staminaHooks++;
        staminaSeenByHook = stamina;
    }

    public override void StartControl()
    {
        starts++;
        journal?.Add("turn " + name);
        base.StartControl();
    }

    /// <summary>
    /// Leaves out the base call, so the base class's own control does not run and the tank only
    /// counts its updates.
    /// </summary>
    public override void UpdateControl() => updates++;

    public override void EndControl() => ends++;
}

/// <summary>A headless engine with the scene-wide battle objects a test asks for.</summary>
internal sealed class Battle : IDisposable
{
    public Battle()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost();
    }

    public HeadlessHost host { get; }

    public static GameGround Selector(float width = 60, float height = 7)
    {
        var selector = new GameObject("Ground selector").AddComponent<GameGround>();
        selector.groundSize = new Vec2(width, height);
        return selector;
    }

    public static ProbeActor Tank(string name, Vec3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent<ProbeActor>();
    }

    /// <summary>A turn manager with hidden result panels and a grave marker template.</summary>
    public static GameManager Manager()
    {
        var manager = new GameObject("Turn manager").AddComponent<GameManager>();
        manager.panelVictory = new GameObject("Victory");
        manager.panelVictory.SetActive(false);
        manager.panelDefeat = new GameObject("Defeat");
        manager.panelDefeat.SetActive(false);
        manager.ripPrefab = GameObject.CreateTemplate("Grave");
        return manager;
    }

    public static CameraFollower CameraRig(Vec3 position, float size = 5)
    {
        var rig = new GameObject("Camera rig");
        rig.transform.position = position;
        var cam = rig.AddComponent<Camera>();
        cam.orthographicSize = size;
        return rig.AddComponent<CameraFollower>();
    }

    /// <summary>How far a tank's wheel stands off the ground's collider (negative: sunk into it).</summary>
    public static float WheelGap(Transform wheel)
    {
        var radius = wheel.GetComponent<CircleCollider2D>()!.radius;
        var c = (Vec2)wheel.position;
        var outline = GroudManager.instance!.groundSprite!.shapeCollider!.points;
        var nearest = float.MaxValue;
        // j trails i and starts at the last point, so the first pass measures the edge that closes
        // the outline.
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var edge = outline[i] - outline[j];
            // Holds the centre's projection to the segment. For an edge from (0, 0) to (10, 0) and
            // a centre at (12, 3), 120 / 100 = 1.2 becomes 1, and the distance of about 3.6 runs
            // to the end point.
            var t = Mathf.Clamp01(Vec2.Dot(c - outline[j], edge) / edge.sqrMagnitude);
            nearest = MathF.Min(nearest, (outline[j] + edge * t - c).magnitude);
        }
        return nearest - radius;
    }

    public static List<GameObject> Roots(string name) =>
        [.. SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.name == name && !g.isDestroyed)];

    public void Dispose() => host.Dispose();
}
