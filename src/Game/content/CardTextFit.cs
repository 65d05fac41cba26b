using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Keeps a carousel card's texts whole where the cards overlap: each card beside the selected one lies partly
/// under its neighbour nearer the middle, which cut the ends off its centred name and figures. The texts are
/// moved into the part of the card that no card drawn above it covers, and a text wider than that part is set
/// smaller (down to half its size) until it fits; it grows back as the card comes out from under its neighbour.
/// </summary>
public sealed class CardTextFit : Behaviour
{
    public Text[] texts = [];

    /// <summary>Room kept between a text and the visible part's edges, in the card's units.</summary>
    public float padding = 16;

    [NonSerialized] private int[] baseSizes = [];

    protected override void LateUpdate()
    {
        if (texts.Length == 0 || transform.parent is not { } row || GetComponent<RectTransform>() is not { } card)
            return;
        if (baseSizes.Length != texts.Length)
            baseSizes = [.. texts.Select(t => t is null ? 0 : t.fontSize)];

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
            Fit(text, width, baseSizes[i]);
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

    // The size is changed from the width last drawn; the text is measured again when it is next drawn.
    private static void Fit(Text text, float width, int baseSize)
    {
        if (!text.TryGetDrawnSize(out var size) || size.x <= 0 || text.fontSize <= 0)
            return;
        var fitting = (int)MathF.Floor(text.fontSize * width / size.x);
        var next = Math.Clamp(fitting, Math.Max(1, baseSize / 2), baseSize);
        if (size.x > width ? next < text.fontSize : next > text.fontSize)
            text.fontSize = next;
    }
}
