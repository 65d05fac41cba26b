using Hillfire.Engine.UI;
using mirelok.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Scales the cards' row so that a card fills most of the carousel's height and, with every card on one side
/// of the selected one (the first or the last selected), the row still stays inside the carousel beside its arrows.
/// </summary>
public sealed class CardRowFit : Behaviour
{
    public RectTransform? target;
    public CardSlider? slider;
    public float fill = 0.92f;

    /// <summary>Room kept free at each side of the carousel for its arrows, in the carousel's units.</summary>
    public float sideRoom = 140;

    protected override void LateUpdate()
    {
        if (target is null)
            return;
        var r = target.rect;
        var s = r.height * fill / ShowroomContent.CardHeight;
        var reach = Reach();
        if (reach > 0)
            s = MathF.Min(s, (r.width / 2 - sideRoom) / reach);
        s = Mathf.Clamp(s, 0.2f, 1.5f);
        var scale = new Vec3(s, s, 1);
        if (transform.localScale != scale)
            transform.localScale = scale;
    }

    // How far the row reaches from the middle, unscaled: the farthest card's place plus its half width.
    private float Reach()
    {
        if (slider is null || slider.CardLength < 2)
            return ShowroomContent.CardWidth / 2;
        Vec3 pos = Vec3.zero, size = Vec3.one;
        for (var k = 1; k < slider.CardLength; k++)
            slider.OutCardTransformParameter(Vec3.right, ref pos, ref size);
        return pos.x + ShowroomContent.CardWidth / 2 * size.x;
    }
}
