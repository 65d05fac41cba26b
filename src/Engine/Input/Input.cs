namespace Hillfire.Engine;

/// <summary>
/// This frame's input. Touches come from touch screens and, when no real touch is down, from the mouse as
/// finger 0. A touch is <see cref="TouchPhase.Began"/> in the frame it appears and <see cref="TouchPhase.Ended"/>
/// in the frame after it was lifted, at its last position.
/// </summary>
public static class Input
{
    private static readonly List<Touch> touchList = new();
    private static readonly Dictionary<int, Vec2> heldLast = new();
    private static readonly Dictionary<int, Vec2> heldNow = new();
    private static readonly HashSet<KeyCode> keysLast = new();
    private static readonly HashSet<KeyCode> keysNow = new();
    private static readonly bool[] buttonsLast = new bool[3];
    private static readonly bool[] buttonsNow = new bool[3];

    public static int touchCount => touchList.Count;
    public static Touch GetTouch(int index) => touchList[index];
    public static IReadOnlyList<Touch> touches => touchList;

    public static Vec3 mousePosition { get; private set; }
    public static Vec2 mouseScrollDelta { get; private set; }
    public static string inputString { get; private set; } = "";

    public static bool GetMouseButton(int button) => buttonsNow[button];
    public static bool GetMouseButtonDown(int button) => buttonsNow[button] && !buttonsLast[button];
    public static bool GetMouseButtonUp(int button) => !buttonsNow[button] && buttonsLast[button];

    /// <summary>
    /// Runs on every frame's polled input before the engine reads it. A pilot or a key binding adds the touches
    /// and presses it makes here, so they take the same path as a finger's. Cleared when a loop starts.
    /// </summary>
    public static event Action<InputFrame>? framePolled;

    public static bool GetKey(KeyCode key) => keysNow.Contains(key);
    public static bool GetKeyDown(KeyCode key) => keysNow.Contains(key) && !keysLast.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !keysNow.Contains(key) && keysLast.Contains(key);

    internal static void Reset()
    {
        touchList.Clear();
        heldLast.Clear();
        heldNow.Clear();
        keysLast.Clear();
        keysNow.Clear();
        Array.Clear(buttonsLast);
        Array.Clear(buttonsNow);
        mousePosition = default;
        mouseScrollDelta = default;
        inputString = "";
        framePolled = null;
    }

    internal static void BeginFrame(InputFrame frame)
    {
        framePolled?.Invoke(frame);
        Array.Copy(buttonsNow, buttonsLast, 3);
        Array.Copy(frame.mouseButtons, buttonsNow, 3);
        keysLast.Clear();
        keysLast.UnionWith(keysNow);
        keysNow.Clear();
        keysNow.UnionWith(frame.keys);
        mousePosition = frame.mousePosition;
        mouseScrollDelta = new Vec2(0, frame.scrollDelta);
        inputString = frame.typed;

        heldNow.Clear();
        if (frame.touches.Count > 0)
        {
            foreach (var (id, pos) in frame.touches)
                heldNow[id] = pos;
        }
        else if (buttonsNow[0])
        {
            heldNow[0] = frame.mousePosition;
        }

        touchList.Clear();
        foreach (var (id, pos) in heldNow)
        {
            if (heldLast.TryGetValue(id, out var last))
                touchList.Add(new Touch(id, pos == last ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - last));
            else
                touchList.Add(new Touch(id, TouchPhase.Began, pos, Vec2.zero));
        }
        foreach (var (id, last) in heldLast)
        {
            if (!heldNow.ContainsKey(id))
                touchList.Add(new Touch(id, TouchPhase.Ended, last, Vec2.zero));
        }
        touchList.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
        heldLast.Clear();
        foreach (var (id, pos) in heldNow)
            heldLast[id] = pos;
    }
}

/// <summary>The size of the game's drawing surface in pixels.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;

    internal static void Update((int Width, int Height) size)
    {
        width = Math.Max(1, size.Width);
        height = Math.Max(1, size.Height);
    }
}
