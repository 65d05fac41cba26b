using Hillfire.Engine;
using Hillfire.Engine.UI;

namespace mirelok.UI;

/// <summary>
/// A virtual thumb-stick. A finger that lands inside <see cref="area_rect"/> captures it; while that finger
/// moves, <see cref="direction"/> is its offset from the area's local origin, 100 local units being full
/// deflection, never longer than 1. Read by whoever steers with it, every frame.
/// </summary>
public sealed class JoystickControl : Behaviour
{
    /// <summary>Local units from the area's origin that count as full deflection.</summary>
    public const float FullDeflection = 100f;

    /// <summary>How fast the knob catches up with the stick, in local units per second.</summary>
    public const float ThumbSpeed = 1000f;

    public RectTransform? area_rect;
    public RectTransform? thumb;
    public bool offZero;
    public bool isMove;
    public int touchId;
    public Vec2 direction;

    protected override void Update()
    {
        if (Input.touchCount == 0 || area_rect is null)
            return;
        var touches = Input.touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var beganInside = touch.phase == TouchPhase.Began
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(area_rect, touch.position, null, out var landed)
                && area_rect.rect.Contains(landed);
            if (beganInside)
            {
                // A new finger in the area takes the stick over from the one that held it.
                touchId = touch.fingerId;
                isMove = true;
            }
            else if (!isMove)
            {
                continue;
            }
            if (touch.fingerId != touchId)
                continue;

            if (touch.phase == TouchPhase.Moved
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(area_rect, touch.position, null, out var local))
            {
                var p = local * (1f / FullDeflection);
                direction = p.magnitude <= 1f ? p : p.normalized;
            }
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (!offZero)
                    direction = Vec2.zero;
                isMove = false;
            }
        }
    }

    /// <summary>
    /// Lets go of the captured finger as a cancelled touch does: the stick returns to rest unless
    /// <see cref="offZero"/> holds it. For a panel that takes the screen while a finger is down, so the
    /// finger's lifting, which the stick then does not see, leaves no capture behind.
    /// </summary>
    public void Cancel()
    {
        if (!isMove)
            return;
        if (!offZero)
            direction = Vec2.zero;
        isMove = false;
        // The panel usually switches the stick off next, and a stick switched off no longer moves its knob.
        if (thumb is not null)
            thumb.transform.localPosition = new Vec3(direction.x * FullDeflection, direction.y * FullDeflection, 0);
    }

    protected override void LateUpdate()
    {
        if (thumb is null)
            return;
        var knob = thumb.transform;
        var at = knob.localPosition;
        var next = Vec2.MoveTowards(new Vec2(at.x, at.y), direction * FullDeflection, ThumbSpeed * Time.deltaTime);
        knob.localPosition = new Vec3(next.x, next.y, 0);
    }
}
