using Hillfire.Engine;
using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Fingers made in code: the key bindings and the pilot of the local battle touch the joysticks and press the
/// fire button through them, so their input takes the same path a person's does. Each frame's polled input
/// gets the fingers held now; a pointer press lasts one frame and is then released. They also slow the
/// mouse's own finger down for a fine drag on the aim stick.
/// </summary>
public sealed class LocalBattleFingers : Behaviour
{
    /// <summary>Finger ids of code-made touches start here, above any a touch screen reports.</summary>
    public const int FirstFingerId = 100;

    /// <summary>
    /// The area of the aim stick: a mouse drag that begins inside it moves the stick's finger only
    /// <see cref="FineDragFactor"/> as far as the pointer while Shift (<see cref="KeyBindings.fine"/>) is held. A mouse shares the stick's
    /// travel with a thumb (about 70 pixels for the whole power range in a 1280x720 window), far too short
    /// for a pointer to aim with; touches keep the stick's full travel.
    /// </summary>
    public RectTransform? fineDragArea;

    /// <summary>What a pixel of the pointer moves the stick's finger during a fine drag: a fifth, like Shift's key steps.</summary>
    public const float FineDragFactor = LocalBattleKeys.FineFactor;

    private readonly Dictionary<int, Vec2> held = new();
    private Vec2? pressAt;
    private Vec2? releaseAt;

    // The mouse's drag: whether it began on the aim stick, and where its present stretch (fine or not) began,
    // for the pointer and for the finger it moves.
    private bool dragging;
    private bool dragOnStick;
    private bool dragFine;
    private Vec2 stretchPointer;
    private Vec2 stretchFinger;
    private Vec2 dragFinger;

    protected override void OnEnable() => Input.framePolled += Inject;

    protected override void OnDisable()
    {
        Input.framePolled -= Inject;
        held.Clear();
    }

    /// <summary>Whether finger <paramref name="id"/> is held.</summary>
    public bool IsDown(int id) => held.ContainsKey(id);

    /// <summary>Puts finger <paramref name="id"/> down at a screen point (or moves it there) from the next frame on.</summary>
    public void Hold(int id, Vec2 screen) => held[id] = screen;

    public void Lift(int id) => held.Remove(id);

    /// <summary>Presses the primary pointer button at a screen point for one frame.</summary>
    public void Press(Vec2 screen) => pressAt = screen;

    /// <summary>The screen point of a point in <paramref name="rect"/>'s local space.</summary>
    public static Vec2 LocalToScreen(RectTransform rect, Vec2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Screen to local is affine for an unrotated widget: measure it at three points and invert it.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, Vec2.zero, null, out var origin);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vec2(100, 0), null, out var alongX);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vec2(0, 100), null, out var alongY);
        var ax = (alongX - origin) / 100f;
        var ay = (alongY - origin) / 100f;
        var d = local - origin;
        var det = ax.x * ay.y - ay.x * ax.y;
        if (MathF.Abs(det) < 1e-12f)
            return Vec2.zero;
        return new Vec2((d.x * ay.y - ay.x * d.y) / det, (ax.x * d.y - d.x * ax.y) / det);
    }

    private void Inject(InputFrame frame)
    {
        SlowMouse(frame);
        if (held.Count > 0)
        {
            // Real touches turn the mouse's finger off; keep the mouse working beside the code-made fingers.
            if (frame.touches.Count == 0 && frame.mouseButtons[0])
                frame.touches.Add((0, frame.mousePosition));
            foreach (var (id, position) in held)
                frame.touches.Add((id, position));
        }
        // The release happens where the press did, so the widget under it counts a click.
        if (releaseAt is { } r)
        {
            releaseAt = null;
            frame.mousePosition = r;
            frame.mouseButtons[0] = false;
        }
        if (pressAt is { } p)
        {
            pressAt = null;
            releaseAt = p;
            frame.mousePosition = p;
            frame.mouseButtons[0] = true;
        }
    }

    /// <summary>
    /// Moves the mouse's finger (the pointer while the primary button is held and no real touch is down) by a
    /// fifth of the pointer's moves while Shift is held, in a drag that began on the aim stick. A change of Shift
    /// in the middle of a drag starts a new stretch from where the finger stands, so the stick never jumps.
    /// </summary>
    private void SlowMouse(InputFrame frame)
    {
        var pointer = frame.mousePosition;
        if (frame.touches.Count > 0 || !frame.mouseButtons[0])
        {
            dragging = false;
            return;
        }
        var fine = KeyBindings.current.fine.keys.Any(frame.keys.Contains);
        if (!dragging)
        {
            dragging = true;
            dragOnStick = fineDragArea is { } area && area.gameObject.activeInHierarchy
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(area, pointer, null, out var local)
                && area.rect.Contains(local);
            (dragFine, stretchPointer, stretchFinger, dragFinger) = (fine, pointer, pointer, pointer);
        }
        if (!dragOnStick)
            return;
        if (fine != dragFine)
            (dragFine, stretchPointer, stretchFinger) = (fine, pointer, dragFinger);
        dragFinger = stretchFinger + (pointer - stretchPointer) * (fine ? FineDragFactor : 1f);
        frame.mousePosition = dragFinger;
    }
}
