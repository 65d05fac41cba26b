using Hillfire.Engine.UI;

namespace Project.Game;

/// <summary>
/// Keeps the battle in view: after every frame it glides the camera rig toward the average position of
/// what it follows, in legs (a new goal only once the last one is reached), and zooms to the horizontal spread.
/// While only tanks are followed, the goal and the zoom also keep them clear of the HUD's widgets in
/// <see cref="keepClear"/>.
/// </summary>
public class CameraFollower : Behaviour
{
    public static CameraFollower? instance
    {
        get => LoopLocal<CameraFollower>.value;
        private set => LoopLocal<CameraFollower>.value = value;
    }

    public List<GameObject> listFollow = new();
    public Camera? cam;
    public float minX;
    public float maxX;
    public float speed = 10;
    public Vec3 targetPos;

    /// <summary>
    /// The window shape the zoom rule frames for. A narrower window keeps the width in view by showing more
    /// height; a wider one keeps the height and shows more of the sides.
    /// </summary>
    public const float DesignAspect = 16f / 9f;

    /// <summary>World units kept in view beyond the outermost followed object.</summary>
    public const float EdgeMargin = 2f;

    /// <summary>
    /// The controls and panels on screen that no tank may stand under (scene content; none in a scene without a
    /// HUD). While only tanks are followed, the goal and the zoom keep every tank between the highest of those in
    /// the lower half of the screen and the lowest of those in the upper half; a shell in flight is followed by
    /// the rules above alone.
    /// </summary>
    public readonly List<RectTransform> keepClear = new();

    /// <summary>The largest orthographic size the framing zooms out to for the tanks; beyond it they may stand under a control.</summary>
    public float maxFramedSize = 30;

    // The zoom also settles while the camera rests after the window changed its shape.
    private float framedAspect;
    private readonly Vec3[] zoneCorners = new Vec3[4];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        cam = Camera.main;
        targetPos = cam!.transform.position;
    }

    public void AddFollower(GameObject follower)
    {
        if (!listFollow.Contains(follower))
            listFollow.Add(follower);
    }

    public void RemoveFollower(GameObject follower) => listFollow.Remove(follower);

    protected override void LateUpdate()
    {
        if (listFollow.Count == 0)
            return;
        var sum = Vec3.zero;
        minX = 100;
        maxX = 0;
        var leftmost = float.MaxValue;
        var rightmost = float.MinValue;
        foreach (var follower in listFollow)
        {
            var q = follower.transform.position;
            sum += q;
            leftmost = MathF.Min(leftmost, q.x);
            rightmost = MathF.Max(rightmost, q.x);
            if (q.x < minX)
                minX = q.x;
            if (q.x > maxX)
                maxX = q.x;
        }
        var n = listFollow.Count;
        var c = new Vec3(sum.x / n, Mathf.Clamp(sum.y / n, 5, 12.5f), sum.z / n - 10);
        var aspect = cam!.aspect;
        var framing = Framing(aspect, out var band, out var tanks);
        if (framing)
        {
            // The goal moves as little as keeps the tanks inside the band at the size it will zoom to; any larger
            // size keeps them inside too, since the band only widens around the goal as the view grows.
            var size = MathF.Min(MathF.Max(ZoomGoal(maxX - minX, aspect), band.SizeFor(tanks, aspect)), maxFramedSize);
            c = band.Clamp(c, tanks, size, aspect);
        }

        var p = cam.transform.position;
        if (Vec3.Distance(c, p) > 0.2f && Vec3.Distance(targetPos, p) < 0.05f)
            targetPos = c;
        var gliding = Vec3.Distance(targetPos, p) > 0.05f;
        if (gliding)
        {
            var k = Mathf.Clamp(Time.deltaTime * 0.5f * speed, 0, 1);
            // The rig carries the camera: move it by what the camera has to move.
            transform.position += (targetPos - p) * k;
        }
        if (gliding || aspect != framedAspect)
        {
            var s = cam.orthographicSize;
            // The goal is the average of what is followed, so a shell off to one side pulls it away from the
            // middle: the view also reaches every followed x from the goal, with a margin for the tanks' size.
            var reach = (MathF.Max(rightmost - targetPos.x, targetPos.x - leftmost) + EdgeMargin) / MathF.Max(aspect, 0.01f);
            var z = MathF.Max(ZoomGoal(maxX - minX, aspect), reach);
            if (framing)
                z = MathF.Max(z, MathF.Min(band.SizeFrom(targetPos, tanks, aspect), maxFramedSize));
            var k2 = Mathf.Clamp(Time.deltaTime * speed, 0, 1);
            cam.orthographicSize = s + (z - s) * k2;
            if (!gliding && MathF.Abs(z - cam.orthographicSize) < 0.01f)
                framedAspect = aspect;
        }
    }

    // The band the tanks are framed in, and the box around them, while only tanks are followed and there is a
    // control or a panel to keep them from.
    private bool Framing(float aspect, out FramingBand band, out Rect tanks)
    {
        band = default;
        tanks = default;
        if (keepClear.Count == 0 || Screen.width <= 0 || Screen.height <= 0)
            return false;
        var any = false;
        foreach (var follower in listFollow)
        {
            if (follower.GetComponent<Actor>() is null)
                return false;
            if (!follower.activeInHierarchy)
                continue;
            var box = TankBox(follower.transform);
            tanks = any ? Rect.MinMaxRect(MathF.Min(tanks.xMin, box.xMin), MathF.Min(tanks.yMin, box.yMin), MathF.Max(tanks.xMax, box.xMax), MathF.Max(tanks.yMax, box.yMax)) : box;
            any = true;
        }
        if (any)
            band = FramingBand.Between(keepClear, zoneCorners);
        return any;
    }

    /// <summary>
    /// What a tank takes in the world, as tilted as it stands: its body and wheels, and its barrel at any aim
    /// (the catalogue's tanks, with a little to spare).
    /// </summary>
    public static Rect TankBox(Transform tank)
    {
        ArgumentNullException.ThrowIfNull(tank);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in tankCorners)
        {
            var p = tank.TransformPoint(corner);
            xMin = MathF.Min(xMin, p.x);
            yMin = MathF.Min(yMin, p.y);
            xMax = MathF.Max(xMax, p.x);
            yMax = MathF.Max(yMax, p.y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static readonly Vec3[] tankCorners = [new(-1.6f, -0.65f), new(1.6f, -0.65f), new(1.6f, 1.8f), new(-1.6f, 1.8f)];

    /// <summary>
    /// The orthographic size that frames a horizontal spread: a third of it, at least 5, for a 16:9 window;
    /// for a narrower window as much more as keeps the same width in view.
    /// </summary>
    public static float ZoomGoal(float spread, float aspect) =>
        MathF.Max(spread / 3, 5) * MathF.Max(1, DesignAspect / MathF.Max(aspect, 0.01f));
}
