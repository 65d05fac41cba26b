using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Keeps the stamina bar, centred at the bottom, clear of the fire button beside it and of the movement stick:
/// as wide as designed where the window is wide enough, narrower in a window narrower than 16:9, where the fire
/// button comes closer; where even the narrowest bar has no room in the middle, it stands in the middle of the gap
/// between the stick and the button.
/// </summary>
public sealed class StaminaBarFit : Behaviour
{
    public RectTransform? bar;
    public RectTransform? fire;

    /// <summary>The movement stick on the bar's left; the bar is only kept clear of the fire button while it is null.</summary>
    public RectTransform? move;

    /// <summary>The bar's width where there is room, in canvas units.</summary>
    public float width = 560;

    /// <summary>Room kept between the bar and the fire button, in canvas units.</summary>
    public float gap = 25;

    /// <summary>The bar is never made narrower than this.</summary>
    public float minWidth = 160;

    private readonly Vec3[] barCorners = new Vec3[4];
    private readonly Vec3[] fireCorners = new Vec3[4];
    private readonly Vec3[] moveCorners = new Vec3[4];

    protected override void LateUpdate()
    {
        if (bar is null || fire is null || !bar.gameObject.activeInHierarchy)
            return;
        if (!WidgetWidth.PixelsPerUnit(bar, barCorners, out var perUnit))
            return;
        fire.GetWorldCorners(fireCorners);
        // Where the bar's middle is when it stands at the screen's middle.
        var middle = (barCorners[0].x + barCorners[2].x) / 2 - bar.anchoredPosition.x * perUnit;
        var right = fireCorners[0].x - gap * perUnit;
        var left = float.MinValue;
        if (move is not null)
        {
            move.GetWorldCorners(moveCorners);
            left = moveCorners[2].x + gap * perUnit;
        }
        var half = MathF.Min(right - middle, middle - left) / perUnit;
        var offset = 0f;
        var wide = 2 * half;
        if (half < minWidth / 2 && left > float.MinValue)
        {
            offset = ((left + right) / 2 - middle) / perUnit;
            wide = (right - left) / perUnit;
        }
        WidgetWidth.Set(bar, Math.Clamp(wide, minWidth, width));
        if (MathF.Abs(bar.anchoredPosition.x - offset) > 0.01f)
            bar.anchoredPosition = new Vec2(offset, bar.anchoredPosition.y);
    }
}
