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

    /// <summary>The row's label ("Bot"), which stands left of the buttons.</summary>
    public Text? label;

    /// <summary>Width of the label's place and of each button's place as built, in the menu's units.</summary>
    public float labelRoom = 90, slot;

    /// <summary>Room kept between a button's label and its edges.</summary>
    public float padding = 8;

    /// <summary>The level the profile keeps.</summary>
    public static BotDifficulty Current => BotDifficulties.FromSetting(PlayerPrefs.GetInt(BotDifficulties.Setting));

    /// <summary>Builds the row inside <paramref name="area"/> (the menu leaves a strip under the local-battle button).</summary>
    public static LocalBattleDifficultyChoice Build(RectTransform area)
    {
        ArgumentNullException.ThrowIfNull(area);
        var choice = area.gameObject.AddComponent<LocalBattleDifficultyChoice>();
        var width = area.sizeDelta.x;
        var height = area.sizeDelta.y;
        var label = choice.label = UIFactory.CreateText(area, "Bot", 30, new Vec2(-width / 2 + 40, 0), new Vec2(80, height), TextAnchor.MiddleLeft, Color.white, "Label");
        label.raycastTarget = false;
        var levels = BotDifficulties.All;
        var slot = choice.slot = (width - choice.labelRoom) / levels.Length;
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

    // In a small window the labels grow to a legible size (LegibleText): the row then widens about its middle
    // so that every label stays inside its button.
    protected override void LateUpdate()
    {
        var widest = 0f;
        foreach (var (_, button, _) in choices)
        {
            if (button.GetComponentInChildren<Text>() is { } text && text.TryGetDrawnSize(out var size))
                widest = MathF.Max(widest, size.x);
        }
        var place = MathF.Max(slot, widest + 2 * padding + 10);
        var total = labelRoom + place * choices.Count;
        var left = -MathF.Max(total, labelRoom + slot * choices.Count) / 2;
        for (var i = 0; i < choices.Count; i++)
        {
            var rt = choices[i].button.GetComponent<RectTransform>()!;
            var x = left + labelRoom + place * (i + 0.5f);
            if (MathF.Abs(rt.anchoredPosition.x - x) > 0.01f)
                rt.anchoredPosition = new Vec2(x, rt.anchoredPosition.y);
            WidgetWidth.Set(rt, place - 10);
        }
        if (label is not null && MathF.Abs(label.rectTransform.anchoredPosition.x - (left + 40)) > 0.01f)
            label.rectTransform.anchoredPosition = new Vec2(left + 40, label.rectTransform.anchoredPosition.y);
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
