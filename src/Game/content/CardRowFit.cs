using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>Scales the cards' row so that a card fills most of the carousel's height.</summary>
public sealed class CardRowFit : Behaviour
{
    public RectTransform? target;
    public float fill = 0.92f;

    protected override void LateUpdate()
    {
        if (target is null)
            return;
        var s = Mathf.Clamp(target.rect.height * fill / ShowroomContent.CardHeight, 0.2f, 1.5f);
        var scale = new Vec3(s, s, 1);
        if (transform.localScale != scale)
            transform.localScale = scale;
    }
}
