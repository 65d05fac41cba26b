using Hillfire.Engine.UI;

namespace Project.UI;

/// <summary>
/// Stands the showroom's model (a world object) over a rectangle of the screen-space interface, seen through
/// the main camera: every frame it moves <see cref="showcase"/> to the rectangle's floor line and scales it
/// to fit, and spreads the garage's wall and floor over <see cref="wallArea"/>. The showcase is shown only
/// while this behaviour is enabled, so closing the showroom's panel takes the model away too.
/// </summary>
public class ShowcaseStage : Behaviour
{
    /// <summary>Where the model stands, on the interface.</summary>
    public RectTransform? stage;

    /// <summary>The world object carrying the model (the showroom's tank world) and its stand.</summary>
    public GameObject? showcase;

    /// <summary>The model's room in its own units: a tank and its raised barrel.</summary>
    public Vec2 modelSize = new(4.4f, 2.6f);

    /// <summary>The floor line, as a fraction of the stage's height from its bottom.</summary>
    public float floor = 0.2f;

    /// <summary>How far the model reaches below its origin (to the bottom of its wheels), in its own units.</summary>
    public float baseHeight = 0.56f;

    /// <summary>Where the garage's wall and floor are drawn (the stage when unset).</summary>
    public RectTransform? wallArea;

    public SpriteRenderer? wall;
    public SpriteRenderer? floorStrip;

    [NonSerialized] private readonly Vec3[] corners = new Vec3[4];

    protected override void OnEnable() => showcase?.SetActive(true);

    protected override void OnDisable()
    {
        if (showcase is { isDestroyed: false })
            showcase.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null || stage is null || showcase is null)
            return;
        if (!showcase.activeSelf)
            showcase.SetActive(true);
        var (lo, hi) = WorldRect(cam, stage);
        var size = hi - lo;
        var scale = MathF.Max(0.01f, MathF.Min(size.x / modelSize.x, size.y / modelSize.y));
        var t = showcase.transform;
        var floorY = lo.y + size.y * floor;
        t.position = new Vec3((lo.x + hi.x) / 2, floorY + baseHeight * scale, 0);
        t.localScale = new Vec3(scale, scale, 1);

        var (wlo, whi) = wallArea is null ? (lo, hi) : WorldRect(cam, wallArea);
        if (wall is not null)
        {
            // Wall and floor do not scale with the model: they are sized in world units each frame.
            wall.transform.localScale = new Vec3(1 / scale, 1 / scale, 1);
            wall.transform.position = new Vec3((wlo.x + whi.x) / 2, (floorY + whi.y) / 2, 0);
            wall.transform.rotation = Rotation.identity;
            wall.drawSize = new Vec2(whi.x - wlo.x, whi.y - floorY);
        }
        if (floorStrip is not null)
        {
            floorStrip.transform.localScale = new Vec3(1 / scale, 1 / scale, 1);
            floorStrip.transform.position = new Vec3((wlo.x + whi.x) / 2, (floorY + wlo.y) / 2, 0);
            floorStrip.drawSize = new Vec2(whi.x - wlo.x, floorY - wlo.y);
        }
    }

    private (Vec2 Min, Vec2 Max) WorldRect(Camera cam, RectTransform rect)
    {
        rect.GetWorldCorners(corners);
        var canvas = Canvas.RootOf(rect.transform);
        var onScreen = canvas is null || canvas.renderMode == RenderMode.ScreenSpaceOverlay;
        var a = onScreen ? cam.ScreenToWorldPoint(corners[0]) : corners[0];
        var b = onScreen ? cam.ScreenToWorldPoint(corners[2]) : corners[2];
        return (new Vec2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y)), new Vec2(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y)));
    }
}
