using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Keeps a label at <see cref="CanvasReferenceFit.LegiblePixels"/> or more where its canvas shrinks with a small
/// window: the size it was made with stays while that is big enough, and below that it is set larger. A label
/// that may go (a line of keys, a hint) is hidden instead where at that size it would be wider than
/// <see cref="room"/> or reach into <see cref="clearOf"/>; one that may not go just grows.
/// </summary>
public sealed class LegibleText : Behaviour
{
    public Text? text;

    /// <summary>Whether the label is hidden where it cannot keep its legible size in its room.</summary>
    public bool drop;

    /// <summary>The widest the label may be, in its own units; 0 for its rectangle's width.</summary>
    public float room;

    /// <summary>A widget the label must not reach into on screen (it is hidden there, when it may go).</summary>
    public RectTransform? clearOf;

    [NonSerialized] private int baseSize;
    [NonSerialized] private string measuredText = "";
    [NonSerialized] private float unitWidth;
    [NonSerialized] private float unitHeight;
    [NonSerialized] private readonly Vec3[] corners = new Vec3[4];

    /// <summary>Adds a legible size to every label under <paramref name="root"/> that has none yet.</summary>
    public static void AddAll(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (t.GetComponent<LegibleText>() is null)
                t.gameObject.AddComponent<LegibleText>().text = t;
        }
    }

    /// <summary>Screen pixels per local unit of <paramref name="t"/> (a screen-space canvas's units are pixels).</summary>
    public static float PixelsPerUnit(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return (t.TransformPoint(new Vec3(0, 1)) - t.TransformPoint(Vec3.zero)).magnitude;
    }

    /// <summary>The smallest font size, in <paramref name="t"/>'s units, that is drawn legibly.</summary>
    public static int FloorSize(Transform t)
    {
        var perUnit = PixelsPerUnit(t);
        return perUnit <= 0 ? 0 : (int)MathF.Ceiling(CanvasReferenceFit.LegiblePixels / perUnit - 0.001f);
    }

    protected override void LateUpdate()
    {
        text ??= GetComponent<Text>();
        if (text is null)
            return;
        if (baseSize == 0)
            baseSize = text.fontSize;
        var size = Math.Max(baseSize, FloorSize(transform));
        if (text.fontSize != size)
            text.fontSize = size;
        if (!drop)
            return;
        // The width per unit of size as last drawn; a hidden label is not measured, so a new text shows once to be measured.
        if (text.TryGetDrawnSize(out var block) && text.fontSize > 0)
        {
            measuredText = text.text;
            unitWidth = block.x / text.fontSize;
            unitHeight = block.y / text.fontSize;
        }
        else if (measuredText != text.text)
        {
            text.enabled = true;
            return;
        }
        var fits = Fits(size);
        if (text.enabled != fits)
            text.enabled = fits;
    }

    private bool Fits(int size)
    {
        var rt = text!.rectTransform;
        var width = unitWidth * size;
        var limit = room > 0 ? room : rt.rect.width;
        if (width > limit + 0.5f)
            return false;
        if (clearOf is null || !clearOf.gameObject.activeInHierarchy)
            return true;
        // The block where the label's alignment puts it in its rectangle, on screen.
        var r = rt.rect;
        var column = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var x = column switch { 0 => r.xMin, 1 => r.center.x - width / 2, _ => r.xMax - width };
        var height = unitHeight * size;
        var y = row switch { 0 => r.yMax - height, 1 => r.center.y - height / 2, _ => r.yMin };
        var a = rt.transform.TransformPoint(new Vec3(x, y));
        var b = rt.transform.TransformPoint(new Vec3(x + width, y + height));
        clearOf.GetWorldCorners(corners);
        return MathF.Max(a.x, b.x) <= corners[0].x || MathF.Min(a.x, b.x) >= corners[2].x
            || MathF.Max(a.y, b.y) <= corners[0].y || MathF.Min(a.y, b.y) >= corners[2].y;
    }
}
