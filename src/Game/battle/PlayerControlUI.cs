using System.Globalization;
using Hillfire.Engine;
using Hillfire.Engine.UI;
using mirelok.UI;

namespace Project.UI;

/// <summary>
/// The on-screen steering of the player's tank: two joysticks, the fire button, the stamina bar, the preview
/// dots and the power and angle read-out. Passive: the tank reads it every frame and calls
/// <see cref="UpdateShootInfo"/>.
/// </summary>
public sealed class PlayerControlUI : Behaviour
{
    /// <summary>Pixels between the tank and the read-out above it on a screen 1080 pixels high; other heights scale it.</summary>
    public const float ShootInfoLift = 120f;

    /// <summary>
    /// Pixels the read-out keeps clear of the screen's edges on a screen 1080 pixels high, as the health
    /// bars do; other heights scale it.
    /// </summary>
    public const float ShootInfoMargin = 40f;

    /// <summary>Pixels between the tank's reach and the read-out beside it on a screen 1080 pixels high.</summary>
    public const float ShootInfoGap = 16f;

    public GameObject? panelControl;
    public JoystickControl? joyMovement;
    public JoystickControl? joyAngle;
    public Button? btnShoot;
    public Image? staminaFill;
    public GameObject? trajectoryDraw;
    public RectTransform? panelShootInfo;
    public Text? textPower;
    public Text? textAngle;
    public Camera? cam;

    /// <summary>The aim joystick's deflection, 0 to 1: the shot's power amount.</summary>
    public float powerAmount => joyAngle is null ? 0 : joyAngle.direction.magnitude;

    /// <summary>The tank the read-out was last placed over, or null before the first.</summary>
    public GameObject? shownFor { get; private set; }

    /// <summary>The shell the fire button fires, in both battles: this panel offers only the first.</summary>
    public const int FireButtonShell = 0;

    /// <summary>The shell the fire button fires (<see cref="FireButtonShell"/>).</summary>
    public int GetBulletSelectIndex() => FireButtonShell;

    protected override void Start() => cam = Camera.main;

    /// <summary>Moves the read-out above <paramref name="player"/> and writes the power and the elevation.</summary>
    public void UpdateShootInfo(GameObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        shownFor = player;
        // The local battle hides the panel's object before its first frame, so Start may never have run.
        cam ??= Camera.main;
        if (panelShootInfo is not null && cam is not null)
            PlaceShootInfo(panelShootInfo, player.transform);
        var direction = joyAngle is null ? Vec2.zero : joyAngle.direction;
        if (textPower is not null)
            textPower.text = string.Format(CultureInfo.InvariantCulture, "{0}<br><size=24>POWER", ReadOutText(PowerValue(powerAmount)));
        if (textAngle is not null)
            textAngle.text = string.Format(CultureInfo.InvariantCulture, "{0}<br><size=24>ANGLE", ReadOutText(AngleValue(direction)));
    }

    /// <summary>World units from a tank's origin to the end of its body or of its level barrel, whichever is longer.</summary>
    public const float TankReach = 1.6f;

    /// <summary>The preview's dots, from the barrel on, that the read-out keeps clear of: the start of the arc the eye follows.</summary>
    public const int ArcStartDots = 8;

    /// <summary>
    /// The first of a few places around the tank where the read-out covers neither the tank with its barrel nor
    /// the start of the arc: beside it on the side its barrel does not point to, level with its turret and then
    /// higher; in front, below the barrel and then above it; above it; and a read-out's height higher still. Each is kept inside the screen and above
    /// the controls; where none is clear, the one that covers the fewest of the arc's dots.
    /// </summary>
    private void PlaceShootInfo(RectTransform rect, Transform tank)
    {
        var parent = rect.parentRect;
        if (parent is null)
            return;
        var screen = cam!.WorldToScreenPoint(tank.position);
        var front = tank.localScale.x < 0 ? -1 : 1;
        var scale = Screen.height / 1080f;
        var perUnit = Screen.height / (2 * MathF.Max(cam.orthographicSize, 0.01f));
        rect.GetWorldCorners(corners);
        var halfWidth = (corners[2].x - corners[0].x) / 2;
        var halfHeight = (corners[1].y - corners[0].y) / 2;
        var gap = ShootInfoGap * scale;
        var aside = TankReach * perUnit + gap + halfWidth;
        var low = MountHeight * perUnit - gap - halfHeight;
        var high = BarrelTop * perUnit + gap + halfHeight;
        var higher = high + 2 * halfHeight + gap;
        Span<Vec2> places =
        [
            new(-front * aside, TurretHeight * perUnit),
            new(-front * aside, high),
            new(front * aside, low),
            new(front * aside, high),
            new(-front * halfWidth * 0.5f, high),
            new(front * aside, higher),
            new(-front * halfWidth * 0.5f, higher),
        ];
        var body = Rect.MinMaxRect(screen.x - TankReach * perUnit, screen.y + MountHeight * perUnit - 0.95f * perUnit, screen.x + TankReach * perUnit, screen.y + high - gap - halfHeight);
        var best = Vec3.zero;
        var fewest = int.MaxValue;
        foreach (var offset in places)
        {
            if (!Placed(rect, parent, new Vec2(screen.x + offset.x, screen.y + offset.y), out var local))
                return;
            var covered = Covered(parent, local, rect.rect, body, halfHeight);
            if (covered < fewest)
            {
                fewest = covered;
                best = local;
            }
            if (covered == 0)
                break;
        }
        rect.transform.localPosition = best;
    }

    // How much of the tank and the arc's start the read-out would cover at this place: the tank counts as the whole arc.
    private int Covered(RectTransform parent, Vec3 local, Rect own, Rect body, float halfHeight)
    {
        var lo = parent.transform.TransformPoint(new Vec3(local.x + own.xMin, local.y + own.yMin, 0));
        var hi = parent.transform.TransformPoint(new Vec3(local.x + own.xMax, local.y + own.yMax, 0));
        var area = Rect.MinMaxRect(lo.x, lo.y, hi.x, hi.y);
        var count = area.Overlaps(body) ? ArcStartDots + 1 : 0;
        if (trajectoryDraw is not { activeInHierarchy: true } || cam is null)
            return count;
        var dots = trajectoryDraw.transform;
        var dot = halfHeight / 8;
        for (var i = 0; i < Math.Min(ArcStartDots, dots.childCount); i++)
        {
            if (!dots.GetChild(i).gameObject.activeSelf)
                break;
            var p = cam.WorldToScreenPoint(dots.GetChild(i).position);
            if (area.Overlaps(Rect.MinMaxRect(p.x - dot, p.y - dot, p.x + dot, p.y + dot)))
                count++;
        }
        return count;
    }

    // Heights above a tank's origin, in world units: of its turret, of its barrel's mount and of its barrel aimed straight up.
    private const float TurretHeight = 0.6f;
    private const float MountHeight = 0.3f;
    private const float BarrelTop = 1.8f;

    // The panel's widgets at the bottom of the screen.
    private IEnumerable<RectTransform> Controls()
    {
        if (joyMovement?.area_rect is { } move)
            yield return move;
        if (joyAngle?.area_rect is { } aim)
            yield return aim;
        if (btnShoot?.GetComponent<RectTransform>() is { } fire)
            yield return fire;
        if (staminaFill?.transform.parent?.GetComponent<RectTransform>() is { } stamina)
            yield return stamina;
    }

    /// <summary>The power read-out: the deflection in percent taken down to a tenth (0 to 100).</summary>
    public static float PowerValue(float amount) => TakenDownToTenth(amount * 100f);

    /// <summary>
    /// The angle read-out: the elevation of the aim above the horizontal taken down to a tenth of a degree, the
    /// same for aims to the left and to the right; 0 for a stick at rest.
    /// </summary>
    public static float AngleValue(Vec2 direction)
    {
        if (direction.magnitude == 0)
            return 0;
        return TakenDownToTenth(Vec2.Angle(-direction, Vec2.up)) - 90;
    }

    /// <summary>
    /// A read-out value as the panel writes it: whole values plain, others with their tenth, so that the
    /// fine steps (a fifth of a point or a degree) show.
    /// </summary>
    public static string ReadOutText(float value) => value.ToString("0.#", CultureInfo.InvariantCulture);

    // A hundredth of a tenth is float noise, not a value: a full deflection of the stick has a length of
    // 0.99999994 as often as 1 and must show 100, not 99.9.
    private static float TakenDownToTenth(float value) => MathF.Floor(value * 10f + 0.01f) / 10f;

    private readonly Vec3[] corners = new Vec3[4];

    // Where the read-out's local position would be for a screen point: whole inside its parent (the screen), clear
    // of its edges, wherever the tank stands, also at the ends of the ground; and not on a control below it.
    private bool Placed(RectTransform rect, RectTransform parent, Vec2 screenPoint, out Vec3 placed)
    {
        placed = default;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screenPoint, null, out var local))
            return false;
        var bounds = parent.rect;
        var margin = 0f;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, Vec2.zero, null, out var origin)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vec2(0, ShootInfoMargin * Screen.height / 1080f), null, out var up))
            margin = MathF.Abs(up.y - origin.y);
        bounds = new Rect(bounds.xMin + margin, bounds.yMin + margin, MathF.Max(0, bounds.width - 2 * margin), MathF.Max(0, bounds.height - 2 * margin));
        var own = rect.rect;
        var x = Math.Clamp(local.x, bounds.xMin - own.xMin, MathF.Max(bounds.xMin - own.xMin, bounds.xMax - own.xMax));
        var floor = bounds.yMin;
        foreach (var control in Controls())
        {
            control.GetWorldCorners(corners);
            var lo = parent.transform.InverseTransformPoint(corners[0]);
            var hi = parent.transform.InverseTransformPoint(corners[2]);
            if (x + own.xMax > lo.x && x + own.xMin < hi.x && hi.y < parent.rect.center.y)
                floor = MathF.Max(floor, hi.y + margin / 2);
        }
        var y = Math.Clamp(local.y, floor - own.yMin, MathF.Max(floor - own.yMin, bounds.yMax - own.yMax));
        placed = new Vec3(x, y, rect.transform.localPosition.z);
        return true;
    }
}
