/*
 * Turns each polled frame into held, pressed and released state by comparing it with the frame
 * before. BeginFrame has to run once per frame: it shifts the "now" values into "last", loads the
 * new ones, then derives touch phases from the two held maps. A second call in the same frame
 * would erase the press and release edges.
 */
namespace Hillfire.Engine;

/// <summary>One loop's input of the current frame, behind <see cref="Input"/>.</summary>
internal sealed class InputState
{
    public readonly List<Touch> touchList = new();
    private readonly Dictionary<int, Vec2> heldLast = new();
    private readonly Dictionary<int, Vec2> heldNow = new();
    public readonly HashSet<KeyCode> keysLast = new();
    public readonly HashSet<KeyCode> keysNow = new();
    public readonly bool[] buttonsLast = new bool[3];
    public readonly bool[] buttonsNow = new bool[3];
    public Vec3 mousePosition;
    public Vec2 mouseScrollDelta;
    public string inputString = "";
    public Action<InputFrame>? framePolled;

    public void BeginFrame(InputFrame frame)
    {
        // Runs before any copying, so touches and keys that handlers add to the frame are seen
        // below.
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
            // If an id occurs twice, its last position wins.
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
            // A finger going from (10, 5) to (13, 5) gives Moved with delta (3, 0).
            if (heldLast.TryGetValue(id, out var last))
                touchList.Add(new Touch(id, pos == last ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - last));
            else
                touchList.Add(new Touch(id, TouchPhase.Began, pos, Vec2.zero));
        }
        // A lifted finger ends once, since heldLast is then refilled from heldNow.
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
