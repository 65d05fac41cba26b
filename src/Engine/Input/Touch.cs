namespace Hillfire.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vec2 position, Vec2 deltaPosition);

/// <summary>What a platform reports of its input devices for one frame: only what is held now.</summary>
public sealed class InputFrame
{
    /// <summary>Real touch points held now (finger id, screen position with origin bottom left).</summary>
    public List<(int Id, Vec2 Position)> touches { get; } = new();

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vec2 mousePosition { get; set; }

    /// <summary>Held mouse buttons: 0 primary, 1 secondary, 2 middle.</summary>
    public bool[] mouseButtons { get; } = new bool[3];

    public float scrollDelta { get; set; }

    public HashSet<KeyCode> keys { get; } = new();

    /// <summary>Text typed this frame.</summary>
    public string typed { get; set; } = "";

    public void CopyFrom(InputFrame other)
    {
        touches.Clear();
        touches.AddRange(other.touches);
        mousePosition = other.mousePosition;
        Array.Copy(other.mouseButtons, mouseButtons, 3);
        scrollDelta = other.scrollDelta;
        keys.Clear();
        keys.UnionWith(other.keys);
        typed = other.typed;
    }
}

/// <summary>A platform's input devices and screen size.</summary>
public interface IInputSource
{
    InputFrame Poll();

    (int Width, int Height) ScreenSize { get; }
}
