using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Scales a panel's card as a whole in a small window, so that its smallest text stays at
/// <see cref="CanvasReferenceFit.LegiblePixels"/>: its lines, wrapped for the card's width, keep their room,
/// where growing each label alone would run the longer ones past the card. It never grows past its parent's
/// rectangle, and never shrinks below its own size.
/// </summary>
public sealed class LegibleScale : Behaviour
{
    /// <summary>The size of the smallest text on the card, in the card's units.</summary>
    public float smallestText;

    /// <summary>Share of the parent's rectangle the card may fill at most.</summary>
    public float fill = 0.96f;

    protected override void LateUpdate()
    {
        if (smallestText <= 0 || transform.parent is not { } parent || GetComponent<RectTransform>() is not { } card)
            return;
        var perUnit = LegibleText.PixelsPerUnit(parent);
        if (perUnit <= 0)
            return;
        var s = MathF.Max(1, CanvasReferenceFit.LegiblePixels / (smallestText * perUnit));
        if (parent.GetComponent<RectTransform>() is { } room && card.rect.width > 0 && card.rect.height > 0)
            s = MathF.Max(1, MathF.Min(s, MathF.Min(room.rect.width * fill / card.rect.width, room.rect.height * fill / card.rect.height)));
        var scale = new Vec3(s, s, 1);
        if (transform.localScale != scale)
            transform.localScale = scale;
    }
}
