using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The battle panel in a small window: where the canvas has less room than the panel was drawn for, the sticks
/// and the fire button shrink, down to <see cref="CompactSize"/>, and move closer to the screen's corners, so that
/// the bottom row stays whole, the sticks keep below the middle of the screen where the tanks are framed, and
/// the canvas's scale can stay where its text is legible.
/// </summary>
public sealed class BattleHudFit : Behaviour
{
    /// <summary>The smallest the sticks and the fire button are drawn, as a share of their size.</summary>
    public const float CompactSize = 0.75f;

    /// <summary>
    /// The canvas, in canvas units, from which the panel stands as designed: its bottom row whole, and its sticks
    /// (400 units high) below the middle of the screen, with the gap the camera keeps.
    /// </summary>
    public static readonly Vec2 FullCanvas = new(1265, 915);

    /// <summary>The smallest canvas that the compact panel, the health bars and the banners fit without overlaps.</summary>
    public static readonly Vec2 SmallestCanvas = new(910, 610);

    public CanvasReferenceFit? fit;
    public RectTransform? move;
    public RectTransform? aim;
    public RectTransform? fire;

    /// <summary>
    /// The line of keys along the bottom edge: shown while the panel stands as designed and the line fits the
    /// screen, hidden where the compact panel's captions come down to it (the controls panel still lists every key).
    /// </summary>
    public RectTransform? keyHint;

    /// <summary>The size the sticks and the fire button have now, as a share of their design size.</summary>
    public float size { get; private set; } = 1;

    protected override void LateUpdate()
    {
        if (fit is null || Screen.width <= 0 || Screen.height <= 0)
            return;
        var scale = fit.ScaleFor(Screen.width, Screen.height);
        var canvas = new Vec2(Screen.width / scale, Screen.height / scale);
        var room = MathF.Min(Share(canvas.x, SmallestCanvas.x, FullCanvas.x), Share(canvas.y, SmallestCanvas.y, FullCanvas.y));
        var c = CompactSize + (1 - CompactSize) * room;
        size = c;
        // At full size: the sticks' centres 250 units in from their corners, the fire button's 560 from the right
        // and 150 up; every margin and gap narrows with the size.
        var margin = 100 - (1 - c) * 240;
        var stick = margin + LocalBattleHud.StickArea / 2 * c;
        Place(move, new Vec2(stick, stick), c);
        Place(aim, new Vec2(-stick, stick), c);
        var gap = 65 - (1 - c) * 160;
        Place(fire, new Vec2(-(margin + LocalBattleHud.StickArea * c + gap + 95 * c), 55 - (1 - c) * 60 + 95 * c), c);
        if (keyHint is not null)
        {
            var shown = c >= 1 && keyHint.sizeDelta.x <= canvas.x - 2 * Edge;
            if (keyHint.gameObject.activeSelf != shown)
                keyHint.gameObject.SetActive(shown);
        }
    }

    // Room kept between the line of keys and the screen's sides, in canvas units.
    private const float Edge = 20;

    private static float Share(float value, float least, float full) => Mathf.Clamp01((value - least) / (full - least));

    private static void Place(RectTransform? rect, Vec2 position, float c)
    {
        if (rect is null)
            return;
        if ((rect.anchoredPosition - position).magnitude > 0.01f)
            rect.anchoredPosition = position;
        var scale = new Vec3(c, c, 1);
        if (rect.transform.localScale != scale)
            rect.transform.localScale = scale;
    }
}
