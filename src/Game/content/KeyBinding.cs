namespace Hillfire.Game.Content;

/// <summary>
/// One line of the game's key table (<see cref="KeyBindings"/>): where it works (<paramref name="group"/>),
/// what it does, and the keys that do it, or, for the mouse's lines, the gesture (<paramref name="mouse"/>)
/// and no keys. The handlers ask a binding whether its keys are pressed; the controls panel lists the same
/// binding, so the two cannot tell different stories.
/// </summary>
public sealed record KeyBinding(string group, string action, KeyCode[] keys, string? mouse = null)
{
    /// <summary>Whether one of the keys went down in this frame.</summary>
    public bool Down()
    {
        foreach (var key in keys)
        {
            if (Input.GetKeyDown(key))
                return true;
        }
        return false;
    }

    /// <summary>Whether one of the keys is held in this frame.</summary>
    public bool Held()
    {
        foreach (var key in keys)
        {
            if (Input.GetKey(key))
                return true;
        }
        return false;
    }

    /// <summary>The keys as the screen names them ("A / Left"), each name once (both Shifts are "Shift"); the gesture for the mouse's lines.</summary>
    public string keysText =>
        keys.Length == 0 ? mouse ?? "" : string.Join(" / ", keys.Select(Name).Distinct());

    /// <summary>The first key's name, for the short hint lines ("Space"), or the gesture.</summary>
    public string firstKey => keys.Length == 0 ? mouse ?? "" : Name(keys[0]);

    /// <summary>A key's name as printed on keyboards, short.</summary>
    public static string Name(KeyCode key) => key switch
    {
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftShift or KeyCode.RightShift => "Shift",
        KeyCode.LeftControl or KeyCode.RightControl => "Ctrl",
        KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Plus => "+",
        KeyCode.BackQuote => "`",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
