namespace Hillfire.Engine.UI;

/// <summary>
/// Something a canvas draws inside its object's rectangle. A graphic with <see cref="raycastTarget"/> set
/// catches pointer presses over its rectangle, so it blocks whatever lies under it.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Whether the pointer can hit this graphic (even where it is transparent).</summary>
    public bool raycastTarget = true;

    // Set by the selectable that uses this graphic (hover and press tints) and by a toggle for its mark.
    [NonSerialized] internal Color tint = Color.white;
    [NonSerialized] internal float alphaMultiplier = 1;
    [NonSerialized] private RectTransform? rectCache;

    public RectTransform rectTransform
    {
        get
        {
            if (rectCache is null || rectCache.isDestroyed)
                rectCache = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rectCache;
        }
    }

    /// <summary>The canvas that draws this graphic.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>The colour drawn: <see cref="color"/> with the widget's current tint.</summary>
    public Color drawColor
    {
        get
        {
            var c = color * tint;
            c.a *= alphaMultiplier;
            return c;
        }
    }

    /// <summary>Whether <paramref name="screenPoint"/> hits this graphic, seen through <paramref name="eventCamera"/>.</summary>
    public virtual bool Raycast(Vec2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    /// <summary>Draws the graphic; only reads state.</summary>
    protected internal abstract void Draw(UIPainter painter);

    /// <summary>Fills a local rectangle of this graphic, as a rectangle when it stays axis-aligned on screen.</summary>
    private protected void FillLocalRect(UIPainter painter, Rect r, Color c)
    {
        var t = transform;
        var tl = painter.LocalToPixels(t, new Vec2(r.xMin, r.yMax));
        var tr = painter.LocalToPixels(t, new Vec2(r.xMax, r.yMax));
        var br = painter.LocalToPixels(t, new Vec2(r.xMax, r.yMin));
        var bl = painter.LocalToPixels(t, new Vec2(r.xMin, r.yMin));
        if (MathF.Abs(tl.y - tr.y) < 0.01f && MathF.Abs(tl.x - bl.x) < 0.01f)
        {
            var min = Vec2.Min(tl, br);
            var max = Vec2.Max(tl, br);
            painter.graphics.FillRect(new Rect(min.x, min.y, max.x - min.x, max.y - min.y), c);
            return;
        }
        ReadOnlySpan<Vec2> quad = [tl, tr, br, tl, br, bl];
        painter.graphics.FillTriangles(quad, c);
    }
}
