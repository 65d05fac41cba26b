namespace Hillfire.Engine.UI;

/// <summary>A widget that calls its <see cref="onClick"/> listeners when it is pressed and released while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class ButtonClickedEvent : UIEvent
    {
    }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            onClick.Invoke();
    }
}
