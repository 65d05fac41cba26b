namespace Hillfire.Engine;

/// <summary>
/// The running loop's input of this frame. Touches come from touch screens and, when no real touch is down,
/// from the mouse as finger 0. A touch is <see cref="TouchPhase.Began"/> in the frame it appears and
/// <see cref="TouchPhase.Ended"/> in the frame after it was lifted, at its last position.
/// </summary>
public static class Input
{
    private static InputState state => LoopState.current.input;

    public static int touchCount => state.touchList.Count;
    public static Touch GetTouch(int index) => state.touchList[index];
    public static IReadOnlyList<Touch> touches => state.touchList;

    public static Vec3 mousePosition => state.mousePosition;
    public static Vec2 mouseScrollDelta => state.mouseScrollDelta;
    public static string inputString => state.inputString;

    public static bool GetMouseButton(int button) => state.buttonsNow[button];
    public static bool GetMouseButtonDown(int button) => state.buttonsNow[button] && !state.buttonsLast[button];
    public static bool GetMouseButtonUp(int button) => !state.buttonsNow[button] && state.buttonsLast[button];

    /// <summary>
    /// Runs on every frame's polled input before the engine reads it. A pilot or a key binding adds the touches
    /// and presses it makes here, so they take the same path as a finger's. Each loop has its own.
    /// </summary>
    public static event Action<InputFrame>? framePolled
    {
        add => state.framePolled += value;
        remove => state.framePolled -= value;
    }

    public static bool GetKey(KeyCode key) => state.keysNow.Contains(key);
    public static bool GetKeyDown(KeyCode key) => state.keysNow.Contains(key) && !state.keysLast.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !state.keysNow.Contains(key) && state.keysLast.Contains(key);
}
