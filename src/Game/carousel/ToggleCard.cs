using Hillfire.Engine.UI;

namespace mirelok.UI;

/// <summary>
/// Makes a card of a <see cref="CardSlider"/> a toggle: switching it on selects the card, and a selection made
/// any other way switches it on. With the cards' toggles in one toggle group, the selected card alone is on.
/// </summary>
public class ToggleCard : Behaviour
{
    public Toggle? toggle { get; private set; }

    protected override void Start()
    {
        toggle = GetComponent<Toggle>() ?? throw new InvalidOperationException($"Card '{name}' has no toggle.");
        var slider = GetComponentInParent<CardSlider>()
            ?? throw new InvalidOperationException($"Card '{name}' stands under no card slider.");
        var own = toggle;
        own.onValueChanged.AddListener(on =>
        {
            if (on)
                slider.OpenCard(gameObject);
        });
        slider.onCardChange.AddListener(card =>
        {
            if (card == gameObject)
                own.isOn = true;
        });
        // A toggle group starts by switching on whichever toggle joined first; the card the slider shows
        // selected (its content's last child) claims the toggle instead, so both agree from the first frame.
        // Quietly: nothing was chosen, so the toggle's listeners have nothing to act on.
        if (transform.parent is { } row && row.childCount > 0 && row.GetChild(row.childCount - 1) == transform && row == slider.content)
            own.SetIsOnWithoutNotify(true);
    }
}
