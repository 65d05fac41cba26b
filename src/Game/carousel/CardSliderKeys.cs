using Hillfire.Engine.UI;

namespace mirelok.UI;

/// <summary>
/// Desktop controls of a <see cref="CardSlider"/>: the Left and Right keys (or the scene's own) step the selection, and so does the
/// mouse wheel while the pointer is over <see cref="area"/> (wheel up toward the previous card). Both animate.
/// </summary>
public class CardSliderKeys : Behaviour
{
    public CardSlider? cardSlider;

    /// <summary>The keys that step toward the first card and toward the last (the scene may give its own).</summary>
    public KeyCode[] previousKeys = [KeyCode.LeftArrow];
    public KeyCode[] nextKeys = [KeyCode.RightArrow];

    /// <summary>Where the wheel turns the carousel; the wheel is ignored without it.</summary>
    public RectTransform? area;

    /// <summary>Whether the area belongs to a canvas drawn in world space (the pointer then goes through the main camera).</summary>
    public bool canvasWorldSpace;

    protected override void Update()
    {
        if (cardSlider is null)
            return;
        var step = 0;
        if (AnyDown(previousKeys))
            step--;
        if (AnyDown(nextKeys))
            step++;
        // The wheel over the open log window scrolls the log only.
        var wheel = Project.UI.DebugLogWindow.HasPointer ? 0 : Input.mouseScrollDelta.y;
        if (wheel != 0 && area is not null && Over(area))
            step += wheel > 0 ? -1 : 1;
        var target = Math.Clamp(cardSlider.indexCard + step, 0, Math.Max(0, cardSlider.CardLength - 1));
        // At either end a further step changes nothing, so it selects nothing.
        if (target != cardSlider.indexCard)
            cardSlider.SetCardIndex(target, true);
    }

    private static bool AnyDown(KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            if (Input.GetKeyDown(key))
                return true;
        }
        return false;
    }

    private bool Over(RectTransform rect) =>
        RectTransformUtility.RectangleContainsScreenPoint(rect, new Vec2(Input.mousePosition.x, Input.mousePosition.y), canvasWorldSpace ? Camera.main : null);
}
