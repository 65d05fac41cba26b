namespace Hillfire.Engine.UI;

/// <summary>
/// Makes its toggles mutually exclusive: switching one on switches the others off. Unless
/// <see cref="allowSwitchOff"/> is set, the toggle that is on stays on when clicked or set off, and when the
/// group starts with none on the first registered one is switched on. Toggles join through <see cref="Toggle.group"/>
/// while they are enabled.
/// </summary>
public class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    [NonSerialized] private readonly List<Toggle> toggles = new();

    /// <summary>The toggles registered now, in the order they joined.</summary>
    public IReadOnlyList<Toggle> registeredToggles => toggles;

    public bool AnyTogglesOn() => toggles.Exists(static t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(static t => t.isOn);

    public Toggle? GetFirstActiveToggle() => toggles.Find(static t => t.isOn);

    /// <summary>Switches every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (sendCallback)
                    t.isOn = false;
                else
                    t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = keep;
        }
    }

    /// <summary>Leaves at most one toggle on, and one on when switching off is not allowed.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count != 0)
            toggles[0].isOn = true;
        var first = GetFirstActiveToggle();
        if (first is not null)
            NotifyToggleOn(first, true);
    }

    protected override void Start() => EnsureValidState();

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle on, bool sendCallback)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.isOn)
                continue;
            if (sendCallback)
                t.isOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
    }
}
