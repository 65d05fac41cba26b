using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>Scales a picture's frame so that its picture (100 units wide) fills most of <see cref="area"/>, keeping its proportions.</summary>
public sealed class PictureFit : Behaviour
{
    public RectTransform? area;
    public float fill = 0.9f;

    protected override void LateUpdate()
    {
        if (area is null || transform.childCount == 0 || transform.GetChild(0).gameObject.GetComponent<RectTransform>() is not { } picture)
            return;
        var r = area.rect;
        var size = picture.sizeDelta;
        if (size.x <= 0 || size.y <= 0)
            return;
        var s = MathF.Max(0.01f, MathF.Min(r.width * fill / size.x, r.height * fill / size.y));
        var scale = new Vec3(s, s, 1);
        if (transform.localScale != scale)
            transform.localScale = scale;
    }
}
