using Hillfire.Engine.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>The garage's button on the menu: the chosen tank's picture, name and numbers, kept up to date with the setting "tank".</summary>
public sealed class GaragePreview : Behaviour
{
    public GameConfigAble? config;
    public Image? picture;
    public Text? tankName;
    public Text? tankStats;

    [NonSerialized] private int shown = -1;

    protected override void Update()
    {
        if (config is null || config.tanks.Length == 0)
            return;
        var index = PlayerPrefs.GetInt(TankView.TankSetting);
        // A stored tank outside the catalogue is the garage's to report; the button shows what the battle will use.
        if (index < 0 || index >= config.tanks.Length)
            index = 0;
        if (index == shown)
            return;
        shown = index;
        if (picture is not null)
        {
            var sprite = config.tanks[index].sprite;
            picture.sprite = sprite;
            if (sprite is not null)
                picture.rectTransform.sizeDelta = new Vec2(TankSelect.ImageWidth, sprite.height * (int)TankSelect.ImageWidth / (float)sprite.width);
        }
        if (tankName is not null)
            tankName.text = TankView.NameOf(config, index);
        if (tankStats is not null)
        {
            // Two lines on the button: the shell's line and its crater's side by side.
            var lines = TankView.Figures(config, index);
            tankStats.text = lines.Length < 3 ? string.Join("<br>", lines) : $"{lines[0]}<br>{lines[1]}, {char.ToLowerInvariant(lines[2][0])}{lines[2][1..]}";
        }
    }
}
