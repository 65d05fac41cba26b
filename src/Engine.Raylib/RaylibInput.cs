using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hillfire.Engine.Raylib;

/// <summary>
/// Reads the window's devices once a frame. Positions go to the engine in screen pixels with the origin at the
/// bottom left; the engine turns the mouse into finger 0 when no real touch is down.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private readonly InputFrame frame = new();
    private readonly StringBuilder typed = new();
    private static readonly Dictionary<KeyboardKey, KeyCode> engineKeys = KeyMap.entries.ToDictionary(e => e.Raylib, e => e.Engine);

    public (int Width, int Height) ScreenSize => (GetScreenWidth(), GetScreenHeight());

    public InputFrame Poll()
    {
        var height = GetScreenHeight();
        var mouse = GetMousePosition();
        frame.mousePosition = new Vec2(mouse.X, height - mouse.Y);
        frame.mouseButtons[0] = IsMouseButtonDown(MouseButton.Left);
        frame.mouseButtons[1] = IsMouseButtonDown(MouseButton.Right);
        frame.mouseButtons[2] = IsMouseButtonDown(MouseButton.Middle);
        frame.scrollDelta = GetMouseWheelMove();

        frame.touches.Clear();
        var count = GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var p = GetTouchPosition(i);
            frame.touches.Add((GetTouchPointId(i), new Vec2(p.X, height - p.Y)));
        }

        frame.keys.Clear();
        foreach (var (key, code) in KeyMap.entries)
        {
            if (IsKeyDown(key))
                frame.keys.Add(code);
        }
        // A tap pressed and released between two polls is not down any more, but it is in the queue of
        // presses: it counts as down for this frame, so it still goes down (and up the next frame).
        for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
        {
            if (engineKeys.TryGetValue(key, out var code))
                frame.keys.Add(code);
        }

        typed.Clear();
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (Rune.IsValid(c))
                typed.Append(char.ConvertFromUtf32(c));
        }
        frame.typed = typed.ToString();
        return frame;
    }
}
