using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// A short line of the battle's keys along the bottom edge of the battle screen ("A/D: drive   W/S: aim ..."),
/// made from the key table. It stands below the stamina bar and the sticks' captions, where the camera keeps
/// no tank, on a faint strip of its own so it reads over ground and sky; the result panels cover it.
/// </summary>
public static class BattleKeyHint
{
    public const int FontSize = 24;
    public const float Height = 36;

    /// <summary>The line for <paramref name="keys"/>.</summary>
    public static string Text(KeyBindings keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return string.Join("     ",
            $"{KeyHints.Pair(keys.driveLeft, keys.driveRight)}: drive",
            $"{KeyHints.Pair(keys.raise, keys.lower)}: aim",
            $"{KeyHints.Pair(keys.lessPower, keys.morePower)}: power",
            $"{keys.fire.firstKey}: fire",
            $"{keys.pause.firstKey}: pause",
            $"{keys.controls.firstKey}: all keys");
    }

    /// <summary>Adds the line to the battle's canvas, under its result panels.</summary>
    public static Text Build(LocalBattleHud.HudWidgets hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var canvas = hud.canvas ?? throw new ArgumentException("The HUD has no canvas.", nameof(hud));
        var content = Text(KeyBindings.current);
        var strip = UIFactory.CreateImage(canvas, "Key hint", Vec2.zero, new Vec2(content.Length * FontSize * 0.55f + 40, Height),
            new Color(0.08f, 0.1f, 0.14f, 0.45f), LocalBattleSprites.Pill);
        strip.raycastTarget = false;
        var rect = strip.rectTransform;
        rect.anchorMin = rect.anchorMax = new Vec2(0.5f, 0);
        rect.pivot = new Vec2(0.5f, 0);
        rect.anchoredPosition = new Vec2(0, 6);
        var text = UIFactory.CreateText(strip, content, FontSize, Vec2.zero, Vec2.zero, color: new Color(0.93f, 0.94f, 0.97f, 0.92f), name: "Text");
        text.rectTransform.Stretch();
        text.raycastTarget = false;
        text.richText = false;
        // Drawn before the result panels, whose shade then covers it.
        strip.transform.SetSiblingIndex(hud.panelVictory.transform.GetSiblingIndex());
        return text;
    }
}
