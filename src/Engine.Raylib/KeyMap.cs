/*
 * Builds the fixed table that pairs Raylib keys with engine keys. Named keys are listed by hand,
 * while letters, digits and function keys are added by offset from the first of their run. A
 * Raylib key that isn't in the table has no engine key here.
 */
using Raylib_cs;

namespace Hillfire.Engine.Raylib;

/// <summary>Which Raylib keys report which engine key. Several Raylib keys may report the same engine key (Enter and keypad Enter).</summary>
internal static class KeyMap
{
    /// <summary>
    /// Built once, when the class is initialised. Raylib keys are unique in it but engine keys are
    /// not, so a dictionary keyed by engine key would meet duplicates such as Return and Minus.
    /// </summary>
    public static readonly (KeyboardKey Raylib, KeyCode Engine)[] entries = Build();

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.KpSubtract, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.KpAdd, KeyCode.Plus),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
        };
        // Letters, digits and function keys are contiguous in both enumerations.
        for (var i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++)
        {
            // The top row and the keypad share the Alpha codes: at i = 7 both Seven and Kp7 report
            // Alpha7.
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, KeyCode.Alpha0 + i));
        }
        // Covers F1 to F12, as i runs from 0 to 11.
        for (var i = 0; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
