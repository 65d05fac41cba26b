using Hillfire.Engine.UI;
using mirelok.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Scales the cards' row so that a card fills most of the carousel's height and, with every card on one side
/// of the selected one (the first or the last selected), the row still stays inside the carousel beside its arrows.
/// In a small window the selected card is never made so small that its name and figures drop below
/// <see cref="CanvasReferenceFit.LegiblePixels"/>: the carousel then grows upward into the stage (which moves up
/// with it) and the cards stand closer together, so that the row keeps inside the window.
/// </summary>
public sealed class CardRowFit : Behaviour
{
    public RectTransform? target;
    public CardSlider? slider;
    public float fill = 0.92f;

    /// <summary>Room kept free at each side of the carousel for its arrows, in the carousel's units.</summary>
    public float sideRoom = 140;

    /// <summary>The stand's rectangle above the carousel, moved up as the carousel grows; optional.</summary>
    public RectTransform? stage;

    /// <summary>The highest the carousel's top may reach, as a share of its parent's height.</summary>
    public float maxTop = 0.8f;

    /// <summary>The closest the cards may stand, in the card's units (their spacing is the slider's own otherwise).</summary>
    public float minSpace = 120;

    [NonSerialized] private float baseTop = -1;
    [NonSerialized] private float stageGap;
    [NonSerialized] private float baseSpace = -1;
    [NonSerialized] private float laidSpace = -1;

    protected override void LateUpdate()
    {
        if (target is null)
            return;
        if (baseTop < 0)
        {
            baseTop = target.anchorMax.y;
            stageGap = stage is null ? 0 : stage.anchorMin.y - baseTop;
            baseSpace = slider?.space ?? 0;
            laidSpace = baseSpace;
        }
        var legible = LegibleScale();
        PlaceCarousel(legible);
        var r = target.rect;
        var s = r.height * fill / ShowroomContent.CardHeight;
        var half = r.width / 2 - sideRoom;
        SetSpace(legible, half);
        var reach = Reach();
        if (reach > 0)
            s = MathF.Min(s, half / reach);
        s = Mathf.Clamp(s, 0.2f, MathF.Max(1.5f, legible));
        var scale = new Vec3(s, s, 1);
        if (transform.localScale != scale)
            transform.localScale = scale;
    }

    // The row's scale at which the selected card's widest text fits its card at the legible size (0 while unknown).
    // It is taken over every card, each of which may be the selected one, so the row keeps its size as the choice moves.
    private float LegibleScale()
    {
        if (transform.childCount == 0 || transform.GetChild(transform.childCount - 1).GetComponent<CardTextFit>() is not { } fit)
            return 0;
        var unit = 0f;
        for (var i = 0; i < transform.childCount; i++)
            unit = MathF.Max(unit, transform.GetChild(i).GetComponent<CardTextFit>()?.widestUnit ?? 0);
        var perUnit = LegibleText.PixelsPerUnit(target!.transform);
        // The size is rounded up to a whole unit: keep one unit's width spare.
        var room = ShowroomContent.CardWidth - 2 * fit.padding - unit;
        return unit <= 0 || perUnit <= 0 || room <= 0 ? 0 : CanvasReferenceFit.LegiblePixels * unit / (room * perUnit);
    }

    // The carousel is as tall as the cards need to be legible, from its own height up to maxTop.
    private void PlaceCarousel(float legible)
    {
        var carousel = target!;
        var area = carousel.transform.parent?.GetComponent<RectTransform>()?.rect.height ?? 0;
        var top = baseTop;
        if (area > 0 && legible > 0)
            top = Mathf.Clamp(carousel.anchorMin.y + legible * ShowroomContent.CardHeight / fill / area, baseTop, maxTop);
        if (MathF.Abs(carousel.anchorMax.y - top) > 0.0005f)
            carousel.anchorMax = new Vec2(carousel.anchorMax.x, top);
        if (stage is not null && MathF.Abs(stage.anchorMin.y - (top + stageGap)) > 0.0005f)
            stage.anchorMin = new Vec2(stage.anchorMin.x, top + stageGap);
    }

    // Where the row at its legible scale would reach past the arrows, the cards stand closer.
    private void SetSpace(float legible, float half)
    {
        if (slider is null || slider.CardLength < 2 || baseSpace <= 0)
            return;
        var space = baseSpace;
        if (legible > 0)
        {
            // The reach grows in step with the spacing: walk the layout once with a spacing of 1.
            var saved = slider.space;
            slider.space = 1;
            Vec3 p = Vec3.zero, size = Vec3.one;
            for (var k = 1; k < slider.CardLength; k++)
                slider.OutCardTransformParameter(Vec3.right, ref p, ref size);
            slider.space = saved;
            var farHalf = ShowroomContent.CardWidth / 2 * size.x;
            if (p.x > 0 && (baseSpace * p.x + farHalf) * legible > half)
                space = MathF.Max(minSpace, (half / legible - farHalf) / p.x);
        }
        if (MathF.Abs(slider.space - space) >= 0.5f)
            slider.space = space;
        // The cards move to the new spacing at once, or at the end of a running glide.
        if (slider.space != laidSpace && !slider.isAnim)
        {
            laidSpace = slider.space;
            slider.Sort();
        }
    }

    // How far the row reaches from the middle, unscaled: the farthest card's place plus its half width.
    private float Reach()
    {
        if (slider is null || slider.CardLength < 2)
            return ShowroomContent.CardWidth / 2;
        Vec3 pos = Vec3.zero, size = Vec3.one;
        for (var k = 1; k < slider.CardLength; k++)
            slider.OutCardTransformParameter(Vec3.right, ref pos, ref size);
        return pos.x + ShowroomContent.CardWidth / 2 * size.x;
    }
}
