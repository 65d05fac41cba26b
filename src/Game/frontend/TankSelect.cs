using Hillfire.Engine.UI;

namespace Project.UI;

/// <summary>One tank toggle of the showroom: its picture, and the catalogue entry it selects when switched on.</summary>
public class TankSelect : Behaviour
{
    /// <summary>The picture's width on the toggle; its height keeps the sprite's proportions.</summary>
    public const float ImageWidth = 100;

    public Image? tankImage;
    public Toggle? toggleSelect;
    public int tankIndex;

    /// <summary>The tank's name on the card (optional).</summary>
    public Text? tankName;

    /// <summary>What sets the tank apart, on the card (optional).</summary>
    public Text? tankStats;

    /// <summary>Binds the toggle to catalogue entry <paramref name="index"/> and shows its picture at its own proportions.</summary>
    public void SetTankImage(int index, Sprite? sprite)
    {
        tankIndex = index;
        if (tankImage is null)
            return;
        tankImage.sprite = sprite;
        if (sprite is null)
            return;
        // The product in integers, the division in floating point.
        var texture = (width: sprite.width, height: sprite.height);
        tankImage.rectTransform.sizeDelta = new Vec2(ImageWidth, texture.height * (int)ImageWidth / (float)texture.width);
    }

    /// <summary>The card's texts.</summary>
    public void SetInfo(string title, string stats)
    {
        if (tankName is not null)
            tankName.text = title;
        if (tankStats is not null)
            tankStats.text = stats;
    }

    protected override void Start()
    {
        toggleSelect = GetComponent<Toggle>();
        toggleSelect?.onValueChanged.AddListener(on =>
        {
            if (on)
                TankView.instance?.ShowTank(tankIndex);
        });
    }
}
