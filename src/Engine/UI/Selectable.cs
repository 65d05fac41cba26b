namespace Hillfire.Engine.UI;

/// <summary>Tints of a widget's target graphic in its states; multiplied with the graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.86f, 0.86f, 0.86f),
        pressedColor = new Color(0.72f, 0.72f, 0.72f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the interactive widgets: the <see cref="interactable"/> switch and the hover, pressed and
/// disabled tints of <see cref="targetGraphic"/> (the graphic on the same object when unset).
/// A widget that is not interactable still catches presses (it blocks what lies under it) but ignores them.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactableField = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    [NonSerialized] private bool hovered;
    [NonSerialized] private bool pressed;

    public bool interactable
    {
        get => interactableField;
        set
        {
            interactableField = value;
            if (!value)
                pressed = false;
            UpdateTint();
        }
    }

    public bool IsInteractable() => interactableField && isActiveAndEnabled;

    /// <summary>Whether a press on this widget is held now.</summary>
    public bool isPressed => pressed;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        UpdateTint();
    }

    private protected override void EngineAwake() => targetGraphic ??= GetComponent<Graphic>();

    private protected override void EngineEnable() => UpdateTint();

    private protected override void EngineDisable()
    {
        hovered = pressed = false;
        if (targetGraphic is not null)
            targetGraphic.tint = Color.white;
    }

    private protected void UpdateTint()
    {
        if (targetGraphic is null)
            return;
        targetGraphic.tint = !interactableField ? colors.disabledColor
            : pressed ? colors.pressedColor
            : hovered ? colors.highlightedColor
            : colors.normalColor;
    }
}
