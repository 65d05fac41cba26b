using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Keeps a carousel card's texts whole where the cards overlap: each card beside the selected one lies partly
/// under its neighbour nearer the middle, which cut the ends off its centred name and figures. The texts are
/// moved into the part of the card that no card drawn above it covers, and a text wider than that part is set
/// smaller (down to half its size) until it fits; it grows back as the card comes out from under its neighbour.
/// No text is set below <see cref="CanvasReferenceFit.LegiblePixels"/> on screen: a side card's text that does not
/// fit at that size is hidden (the figures go first, then the name, leaving the picture); the selected card's
/// texts are always shown, and <see cref="CardRowFit"/> gives that card the room to hold them legibly.
/// </summary>
public sealed class CardTextFit : Behaviour
{
    public Text[] texts = [];

    /// <summary>Room kept between a text and the visible part's edges, in the card's units.</summary>
    public float padding = 16;

    [NonSerialized] private int[] baseSizes = [];
    [NonSerialized] private float[] unitWidths = [];
    [NonSerialized] private string[] measured = [];

    /// <summary>
    /// The width per unit of font size of the widest text, as last drawn (0 before): how wide the texts need
    /// the card to be at a given size.
    /// </summary>
    public float widestUnit => unitWidths.Length == 0 ? 0 : unitWidths.Max();

    protected override void LateUpdate()
    {
        if (texts.Length == 0 || transform.parent is not { } row || GetComponent<RectTransform>() is not { } card)
            return;
        if (baseSizes.Length != texts.Length)
        {
            baseSizes = [.. texts.Select(t => t is null ? 0 : t.fontSize)];
            unitWidths = new float[texts.Length];
            measured = [.. texts.Select(_ => "")];
        }
        // Nothing drawn over the card: it is the selected one.
        var selected = transform.GetSiblingIndex() == row.childCount - 1;

        var (lo, hi) = VisibleSpan(card, row);
        var width = MathF.Max(0, hi - lo - 2 * padding);
        for (var i = 0; i < texts.Length; i++)
        {
            var text = texts[i];
            if (text is null)
                continue;
            var rt = text.rectTransform;
            var center = (lo + hi) / 2;
            if (MathF.Abs(rt.anchoredPosition.x - center) > 0.01f)
                rt.anchoredPosition = new Vec2(center, rt.anchoredPosition.y);
            WidgetWidth.Set(rt, width);
            Fit(i, width, selected);
        }
    }

    /// <summary>The stretch of the card's own x (in its local units) that no card drawn above it covers.</summary>
    public static (float Lo, float Hi) VisibleSpan(RectTransform card, Transform row)
    {
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(row);
        var (min, max) = Span(card);
        float visibleMin = min, visibleMax = max;
        for (var i = card.transform.GetSiblingIndex() + 1; i < row.childCount; i++)
        {
            if (row.GetChild(i).GetComponent<RectTransform>() is not { } above || !above.gameObject.activeSelf)
                continue;
            var (aMin, aMax) = Span(above);
            if (aMax <= visibleMin || aMin >= visibleMax)
                continue;
            // A card above covers this one from the side its middle lies on.
            if (aMin + aMax < min + max)
                visibleMin = MathF.Max(visibleMin, aMax);
            else
                visibleMax = MathF.Min(visibleMax, aMin);
        }
        var t = card.transform;
        var scale = t.localScale.x == 0 ? 1 : t.localScale.x;
        float a = (visibleMin - t.localPosition.x) / scale, b = (MathF.Max(visibleMin, visibleMax) - t.localPosition.x) / scale;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    // A card's x extent in the row's units.
    private static (float Min, float Max) Span(RectTransform card)
    {
        var t = card.transform;
        var r = card.rect;
        float a = t.localPosition.x + r.xMin * t.localScale.x, b = t.localPosition.x + r.xMax * t.localScale.x;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    // The size is changed from the width last drawn, which grows in step with the size; a hidden text is not
    // drawn, so it keeps the width per unit of size it was last drawn with, and a new text is shown to be measured.
    private void Fit(int i, float width, bool selected)
    {
        var text = texts[i];
        var baseSize = baseSizes[i];
        if (text.TryGetDrawnSize(out var size) && size.x > 0 && text.fontSize > 0)
        {
            unitWidths[i] = size.x / text.fontSize;
            measured[i] = text.text;
        }
        else if (measured[i] != text.text || unitWidths[i] <= 0)
        {
            if (!text.enabled)
                text.enabled = true;
            return;
        }
        var floor = LegibleText.FloorSize(text.transform);
        var lo = selected ? floor : Math.Max(floor, Math.Max(1, baseSize / 2));
        var hi = Math.Max(baseSize, lo);
        var fitting = (int)MathF.Floor(width / unitWidths[i]);
        var show = selected || (fitting >= lo && lo <= baseSize);
        if (text.enabled != show)
            text.enabled = show;
        if (!show)
            return;
        var next = Math.Clamp(fitting, lo, hi);
        var wide = unitWidths[i] * text.fontSize > width;
        if (text.fontSize < lo || text.fontSize > hi || (wide ? next < text.fontSize : next > text.fontSize))
            text.fontSize = next;
    }
}
