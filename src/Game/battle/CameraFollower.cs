namespace Project.Game;

/// <summary>
/// Keeps the battle in view: after every frame it glides the camera rig toward the average position of
/// what it follows, in legs (a new goal only once the last one is reached), and zooms to the horizontal spread.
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

    // The zoom also settles while the camera rests after the window changed its shape.
    private float framedAspect;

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

        var p = cam!.transform.position;
        if (Vec3.Distance(c, p) > 0.2f && Vec3.Distance(targetPos, p) < 0.05f)
            targetPos = c;
        var gliding = Vec3.Distance(targetPos, p) > 0.05f;
        if (gliding)
        {
            var k = Mathf.Clamp(Time.deltaTime * 0.5f * speed, 0, 1);
            // The rig carries the camera: move it by what the camera has to move.
            transform.position += (targetPos - p) * k;
        }
        var aspect = cam.aspect;
        if (gliding || aspect != framedAspect)
        {
            var s = cam.orthographicSize;
            // The goal is the average of what is followed, so a shell off to one side pulls it away from the
            // middle: the view also reaches every followed x from the goal, with a margin for the tanks' size.
            var reach = (MathF.Max(rightmost - targetPos.x, targetPos.x - leftmost) + EdgeMargin) / MathF.Max(aspect, 0.01f);
            var z = MathF.Max(ZoomGoal(maxX - minX, aspect), reach);
            var k2 = Mathf.Clamp(Time.deltaTime * speed, 0, 1);
            cam.orthographicSize = s + (z - s) * k2;
            if (!gliding && MathF.Abs(z - cam.orthographicSize) < 0.01f)
                framedAspect = aspect;
        }
    }

    /// <summary>
    /// The orthographic size that frames a horizontal spread: a third of it, at least 5, for a 16:9 window;
    /// for a narrower window as much more as keeps the same width in view.
    /// </summary>
    public static float ZoomGoal(float spread, float aspect) =>
        MathF.Max(spread / 3, 5) * MathF.Max(1, DesignAspect / MathF.Max(aspect, 0.01f));
}
