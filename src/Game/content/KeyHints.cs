namespace Hillfire.Game.Content;

/// <summary>
/// The one-line key hints of the menu, the garage and the find-match panel, made from the key table so that
/// a key named on the screen is the key that works.
/// </summary>
public static class KeyHints
{
    private const string Gap = "    ";

    /// <summary>"Enter: local battle    D: bot level ...": each binding's first key and a word for what it does.</summary>
    public static string Line(params (KeyBinding binding, string word)[] items) =>
        string.Join(Gap, items.Select(static i => $"{i.binding.firstKey}: {i.word}"));

    /// <summary>The first keys of two opposite bindings, "A/D".</summary>
    public static string Pair(KeyBinding first, KeyBinding second) => $"{first.firstKey}/{second.firstKey}";

    /// <summary>The menu's line; the search key is named only while a search can be started.</summary>
    public static string Menu(KeyBindings keys, bool canSearch)
    {
        ArgumentNullException.ThrowIfNull(keys);
        (KeyBinding, string)[] items =
        [
            (keys.localBattle, "local battle"), (keys.botLevel, "bot level"), (keys.findMatch, "find a match"),
            (keys.openGarage, "garage"), (keys.controls, "controls"), (keys.quit, "quit"), (keys.fullScreen, "full screen"),
        ];
        return Line(canSearch ? items : items.Where(i => i.Item1 != keys.findMatch).ToArray());
    }

    public static string Garage(KeyBindings keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return $"{Pair(keys.previousTank, keys.nextTank)}, wheel or drag: choose{Gap}{keys.closeGarage.firstKey}: back";
    }

    public static string FindMatch(KeyBindings keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return Line((keys.quit, "cancel"));
    }
}
