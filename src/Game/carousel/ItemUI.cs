namespace mirelok.UI;

/// <summary>Where one card of a running carousel animation is heading.</summary>
public sealed class ItemUI
{
    public GameObject? obj;
    public Vec3 nextLocalPos;
    public Vec3 nextLocalScale;

    public ItemUI(GameObject obj, Vec3 nextLocalPos, Vec3 nextLocalScale)
    {
        this.obj = obj;
        this.nextLocalPos = nextLocalPos;
        this.nextLocalScale = nextLocalScale;
    }

    /// <summary>
    /// Moves the card a fraction <paramref name="time"/> of the way from where it is now to its target. Called
    /// every frame with a growing fraction, the card glides quickly at first, then eases in, and stands exactly
    /// on its target once the fraction reaches 1. A card destroyed meanwhile is left alone.
    /// </summary>
    public void LerpLocalPos(float time)
    {
        if (obj is null || obj.isDestroyed)
            return;
        var t = Mathf.Clamp01(time);
        var tr = obj.transform;
        tr.localPosition += (nextLocalPos - tr.localPosition) * t;
        tr.localScale += (nextLocalScale - tr.localScale) * t;
    }
}
