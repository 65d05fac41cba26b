namespace Hillfire.Engine.UI;

/// <summary>
/// An on/off widget: a click flips <see cref="isOn"/> and tells the <see cref="onValueChanged"/> listeners.
/// Its <see cref="graphic"/> (the check mark) is shown while it is on. In a <see cref="ToggleGroup"/> that
/// does not allow switching off, the toggle that is on cannot be switched off by itself.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    private bool isOnField;
    private ToggleGroup? groupField;

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? graphic;

    public ToggleEvent onValueChanged = new();

    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => groupField;
        set
        {
            if (groupField == value)
                return;
            groupField?.Unregister(this);
            groupField = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.Register(this);
                if (isOnField && value.isActiveAndEnabled)
                    value.NotifyToggleOn(this, true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOnField == value)
            return;
        isOnField = value;
        var g = groupField;
        if (g is not null && g.isActiveAndEnabled && isActiveAndEnabled)
        {
            if (isOnField || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                isOnField = true;
                g.NotifyToggleOn(this, notify);
            }
        }
        UpdateMark();
        if (notify && isOnField == value)
            onValueChanged.Invoke(isOnField);
    }

    private void UpdateMark()
    {
        if (graphic is not null)
            graphic.alphaMultiplier = isOnField ? 1 : 0;
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        groupField?.Register(this);
        UpdateMark();
    }

    private protected override void EngineDisable()
    {
        base.EngineDisable();
        groupField?.Unregister(this);
    }
}
