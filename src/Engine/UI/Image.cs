namespace Hillfire.Engine.UI;

/// <summary>
/// A sprite (or a plain colour when there is none) stretched over the rectangle. A filled image shows only
/// <see cref="fillAmount"/> of itself, cut horizontally or vertically from <see cref="fillOrigin"/>.
/// </summary>
public class Image : Graphic
{
    public enum Type
    {
        Simple,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
    }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0: fill from the left (bottom); 1: from the right (top).</summary>
    public int fillOrigin;

    private float fillAmountField = 1;

    /// <summary>The shown fraction of a filled image, 0 to 1.</summary>
    public float fillAmount
    {
        get => fillAmountField;
        set => fillAmountField = Mathf.Clamp01(value);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null)
            return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vec2(sprite.width, sprite.height);
    }

    protected internal override void Draw(UIPainter painter)
    {
        var r = rectTransform.rect;
        var c = drawColor;
        if (c.a <= 0)
            return;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // fractions of the sprite, v from the bottom
        if (type == Type.Filled)
        {
            var f = fillAmountField;
            if (f <= 0)
                return;
            if (fillMethod == FillMethod.Horizontal)
            {
                if (fillOrigin == 0)
                    u1 = f;
                else
                    u0 = 1 - f;
            }
            else if (fillOrigin == 0)
            {
                v1 = f;
            }
            else
            {
                v0 = 1 - f;
            }
            r = new Rect(r.x + r.width * u0, r.y + r.height * v0, r.width * (u1 - u0), r.height * (v1 - v0));
        }
        if (r.width == 0 || r.height == 0)
            return;
        if (sprite is null)
        {
            FillLocalRect(painter, r, c);
            return;
        }
        var t = transform;
        var source = new Rect(sprite.width * u0, sprite.height * (1 - v1), sprite.width * (u1 - u0), sprite.height * (v1 - v0));
        painter.graphics.DrawSprite(sprite, source,
            painter.LocalToPixels(t, new Vec2(r.xMin, r.yMax)),
            painter.LocalToPixels(t, new Vec2(r.xMax, r.yMax)),
            painter.LocalToPixels(t, new Vec2(r.xMax, r.yMin)),
            painter.LocalToPixels(t, new Vec2(r.xMin, r.yMin)),
            c);
    }
}
