using Hillfire.Engine;
using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// The choice of the local battle's bot level in the menu: a row of four buttons (Easy, Normal, Hard, Random)
/// with the chosen one lit, kept in the profile's setting "difficulty"; the D key steps through them.
/// </summary>
public sealed class LocalBattleDifficultyChoice : Behaviour
{
    private static readonly Color idle = new(0.93f, 0.93f, 0.95f, 0.85f);
    private static readonly Color chosen = new(0.25f, 0.6f, 0.95f);

    public readonly List<(BotDifficulty level, Button button, Image image)> choices = new();

    /// <summary>The level the profile keeps.</summary>
    public static BotDifficulty Current => BotDifficulties.FromSetting(PlayerPrefs.GetInt(BotDifficulties.Setting));

    /// <summary>Builds the row inside <paramref name="area"/> (the menu leaves a strip under the local-battle button).</summary>
    public static LocalBattleDifficultyChoice Build(RectTransform area)
    {
        ArgumentNullException.ThrowIfNull(area);
        var choice = area.gameObject.AddComponent<LocalBattleDifficultyChoice>();
        var width = area.sizeDelta.x;
        var height = area.sizeDelta.y;
        var label = UIFactory.CreateText(area, "Bot", 30, new Vec2(-width / 2 + 40, 0), new Vec2(80, height), TextAnchor.MiddleLeft, Color.white, "Label");
        label.raycastTarget = false;
        var levels = BotDifficulties.All;
        var slot = (width - 90) / levels.Length;
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            var x = -width / 2 + 90 + slot * (i + 0.5f);
            var button = UIFactory.CreateButton(area, BotDifficulties.Label(level), new Vec2(x, 0), new Vec2(slot - 10, height), fontSize: 28, name: "Difficulty " + level);
            button.onClick.AddListener(() => choice.Choose(level));
            choice.choices.Add((level, button, button.GetComponent<Image>()!));
        }
        choice.Show();
        return choice;
    }

    public void Choose(BotDifficulty level)
    {
        PlayerPrefs.SetInt(BotDifficulties.Setting, (int)level);
        Show();
    }

    protected override void Update()
    {
        if (KeyBindings.current.botLevel.Down())
        {
            var levels = BotDifficulties.All;
            Choose(levels[(Array.IndexOf(levels, Current) + 1) % levels.Length]);
        }
        Show();
    }

    private void Show()
    {
        var current = Current;
        foreach (var (level, _, image) in choices)
        {
            var color = level == current ? chosen : idle;
            if (image.color != color)
                image.color = color;
        }
    }
}
