using Hillfire.Engine.UI;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The garage as a full-screen panel over the menu: opened by its button, closed by Back or Escape. The model
/// on its stand is a world object, which every screen-space interface covers, so while the garage is open
/// the scene's other canvases are put away (the debug log's window stays). A scene that also reacts to
/// Escape asks <see cref="TookEscape"/> first, so one press does not also leave the scene.
/// </summary>
public sealed class ShowroomPanel : Behaviour
{
    public GameObject? panel;

    [NonSerialized] private int closedFrame = -1;
    [NonSerialized] private readonly List<Canvas> hidden = new();
    [NonSerialized] private readonly List<Canvas> scratch = new();

    public bool isOpen => panel is { activeSelf: true };

    /// <summary>Whether Escape belongs to the garage in this frame: it is open, or it has just been closed by it.</summary>
    public bool TookEscape => isOpen || closedFrame == Time.frameCount;

    public void Open()
    {
        if (panel is null || isOpen)
            return;
        panel.SetActive(true);
        HideOthers();
    }

    public void Close()
    {
        panel?.SetActive(false);
        foreach (var canvas in hidden)
        {
            if (!canvas.isDestroyed)
                canvas.enabled = true;
        }
        hidden.Clear();
    }

    protected override void Update()
    {
        if (!isOpen)
            return;
        if (KeyBindings.current.closeGarage.Down() && !DebugLogWindow.TookEscape)
        {
            Close();
            closedFrame = Time.frameCount;
            return;
        }
        // Also what the scene shows after the garage opened (or before its canvases woke up).
        HideOthers();
    }

    private void HideOthers()
    {
        var own = GetComponent<Canvas>();
        scratch.Clear();
        if (EventSystem.current is { } events)
            scratch.AddRange(events.allCanvases);
        foreach (var canvas in scratch)
        {
            if (canvas == own || canvas.sortingOrder >= Project.UI.DebugLogWindow.SortingOrder || !canvas.isActiveAndEnabled)
                continue;
            canvas.enabled = false;
            hidden.Add(canvas);
        }
    }
}
