namespace Hillfire.Engine.UI;

/// <summary>
/// The rectangle of a widget, laid out inside its parent's rectangle. It lives beside the object's
/// <see cref="Transform"/> and writes only <c>transform.localPosition</c> (x and y): the anchored position is
/// the pivot's offset from the anchor reference point, so code that moves a widget through its transform
/// (a carousel animating cards) and code that sets <see cref="anchoredPosition"/> agree. Scale and rotation
/// stay on the transform. When the parent's rectangle changes (a screen resize, a new parent) the local
/// position is shifted so that the anchored position is kept.
/// </summary>
public sealed class RectTransform : Component
{
    private Vec2 anchorMinField = new(0.5f, 0.5f);
    private Vec2 anchorMaxField = new(0.5f, 0.5f);
    private Vec2 pivotField = new(0.5f, 0.5f);
    private Vec2 sizeDeltaField = new(100, 100);

    // The reference point (in the parent's local space) that the current local position was placed against,
    // and the parent it was measured in. Copied with the object, so a copy knows where it was placed.
    private bool placed;
    private Vec2 appliedReference;
    private RectTransform? appliedParent;

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>The parent's rectangle component, or null at the top of a widget tree.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vec2 anchorMin
    {
        get => anchorMinField;
        set => Change(ref anchorMinField, value);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vec2 anchorMax
    {
        get => anchorMaxField;
        set => Change(ref anchorMaxField, value);
    }

    /// <summary>The point of the rectangle that sits at the anchored position, as a fraction of its size; the local origin.</summary>
    public Vec2 pivot
    {
        get => pivotField;
        set => Change(ref pivotField, value);
    }

    /// <summary>The size beyond the span of the anchors (the plain size when both anchors coincide).</summary>
    public Vec2 sizeDelta
    {
        get => sizeDeltaField;
        set => Change(ref sizeDeltaField, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's local units.</summary>
    public Vec2 anchoredPosition
    {
        get
        {
            Sync();
            var p = transform.localPosition;
            return new Vec2(p.x, p.y) - appliedReference;
        }
        set
        {
            Sync();
            var p = transform.localPosition;
            var target = appliedReference + value;
            if (p.x != target.x || p.y != target.y)
                transform.localPosition = new Vec3(target.x, target.y, p.z);
        }
    }

    /// <summary>The rectangle in local coordinates: the pivot is the origin.</summary>
    public Rect rect => RectFor(ParentSize(parentRect));

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vec2 offsetMin
    {
        get => anchoredPosition - Vec2.Scale(sizeDeltaField, pivotField);
        set
        {
            var delta = value - offsetMin;
            sizeDelta = sizeDeltaField - delta;
            anchoredPosition += Vec2.Scale(delta, Vec2.one - pivotField);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vec2 offsetMax
    {
        get => anchoredPosition + Vec2.Scale(sizeDeltaField, Vec2.one - pivotField);
        set
        {
            var delta = value - offsetMax;
            sizeDelta = sizeDeltaField + delta;
            anchoredPosition += Vec2.Scale(delta, pivotField);
        }
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long along one axis, whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize(parentRect);
        var d = sizeDeltaField;
        if (axis == Axis.Horizontal)
            d.x = size - parentSize.x * (anchorMaxField.x - anchorMinField.x);
        else
            d.y = size - parentSize.y * (anchorMaxField.y - anchorMinField.y);
        sizeDelta = d;
    }

    /// <summary>Stretches the rectangle over its whole parent (anchors 0 to 1, no size beyond them, centred).</summary>
    public void Stretch()
    {
        anchorMin = Vec2.zero;
        anchorMax = Vec2.one;
        sizeDelta = Vec2.zero;
        anchoredPosition = Vec2.zero;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vec3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        var t = transform;
        corners[0] = t.TransformPoint(new Vec3(r.xMin, r.yMin));
        corners[1] = t.TransformPoint(new Vec3(r.xMin, r.yMax));
        corners[2] = t.TransformPoint(new Vec3(r.xMax, r.yMax));
        corners[3] = t.TransformPoint(new Vec3(r.xMax, r.yMin));
    }

    internal Rect RectFor(Vec2 parentSize)
    {
        var size = Vec2.Scale(parentSize, anchorMaxField - anchorMinField) + sizeDeltaField;
        return new Rect(-pivotField.x * size.x, -pivotField.y * size.y, size.x, size.y);
    }

    private static Vec2 ParentSize(RectTransform? parent) => parent is null ? Vec2.zero : parent.rect.size;

    private Vec2 ReferenceIn(RectTransform? parent, Rect parentRectangle)
    {
        if (parent is null)
            return Vec2.zero;
        var anchor = new Vec2(
            Mathf.LerpUnclamped(anchorMinField.x, anchorMaxField.x, pivotField.x),
            Mathf.LerpUnclamped(anchorMinField.y, anchorMaxField.y, pivotField.y));
        return parentRectangle.min + Vec2.Scale(anchor, parentRectangle.size);
    }

    private void Change(ref Vec2 field, Vec2 value)
    {
        Sync();
        if (field == value)
            return;
        field = value;
        Sync();
        LayoutChildren();
    }

    /// <summary>Brings the local position in line with the current reference point, keeping the anchored position.</summary>
    internal void Sync()
    {
        var parent = parentRect;
        Sync(parent, parent?.rect ?? default);
    }

    internal void Sync(RectTransform? parent, Rect parentRectangle)
    {
        var reference = ReferenceIn(parent, parentRectangle);
        var shift = Vec2.zero;
        if (!placed)
            shift = reference; // the position the object already had counts as its anchored position
        else if (reference != appliedReference || parent != appliedParent)
            shift = reference - appliedReference;
        placed = true;
        appliedReference = reference;
        appliedParent = parent;
        if (shift != Vec2.zero)
            transform.localPosition += new Vec3(shift.x, shift.y, 0);
    }

    /// <summary>Re-places every rectangle below this one (after this one's size or place changed).</summary>
    internal void LayoutChildren()
    {
        var own = rect;
        LayoutBelow(transform, this, own);
    }

    private static void LayoutBelow(Transform node, RectTransform? nodeRect, Rect nodeRectangle)
    {
        var children = node.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt is null)
            {
                LayoutBelow(child, null, default);
                continue;
            }
            rt.Sync(nodeRect, nodeRectangle);
            LayoutBelow(child, rt, rt.RectFor(nodeRect is null ? Vec2.zero : nodeRectangle.size));
        }
    }
}
