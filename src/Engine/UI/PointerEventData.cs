namespace Hillfire.Engine.UI;

/// <summary>Data common to every widget event.</summary>
public class BaseEventData
{
    /// <summary>Set by a handler that wants to say it dealt with the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void ResetUsed() => used = false;
}

/// <summary>
/// One pointer (a finger, or the mouse as finger 0) as the event system tracks it. Positions are screen
/// pixels with the origin at the bottom left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(int pointerId) => this.pointerId = pointerId;

    /// <summary>The finger id (0 for the mouse).</summary>
    public int pointerId { get; }

    public Vec2 position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vec2 delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vec2 pressPosition { get; internal set; }

    /// <summary>The topmost raycast target under the pointer, if any.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The raycast target the press landed on.</summary>
    public GameObject? rawPointerPress { get; internal set; }

    /// <summary>The object that received the press (and gets the release).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that gets the click when the release happens over it.</summary>
    public GameObject? pointerClick { get; internal set; }

    /// <summary>The object that receives drag events of this press.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The camera the pressed canvas is seen through (null for screen space).</summary>
    public Camera? pressEventCamera { get; internal set; }

    /// <summary>The camera of the canvas under the pointer (null for screen space).</summary>
    public Camera? enterEventCamera { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>Whether the drag waits until the pointer has moved by the event system's threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool eligibleForClick { get; set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool pressed { get; internal set; }
}
