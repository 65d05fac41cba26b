using Hillfire.Engine.UI;

namespace Project.UI;

/// <summary>Darkens a carousel card the smaller it stands, so the cards farther from the middle recede.</summary>
public sealed class CardShade : Behaviour
{
    public Image? face;
    public Image? picture;
    public Color faceColor = Color.white;

    /// <summary>The scale at which a card is darkest; full size shows it in its own colours.</summary>
    public float darkestScale = 0.5f;

    [NonSerialized] private float shownLight = -1;

    protected override void LateUpdate()
    {
        var light = Mathf.Clamp01((transform.localScale.x - darkestScale) / (1 - darkestScale));
        if (MathF.Abs(light - shownLight) < 0.004f)
            return;
        shownLight = light;
        var dim = 0.55f + 0.45f * light;
        if (face is not null)
            face.color = new Color(faceColor.r * dim, faceColor.g * dim, faceColor.b * dim, faceColor.a);
        if (picture is not null)
            picture.color = new Color(dim, dim, dim, 1);
    }
}
