using Hillfire.Engine.UI;
using Project.Auth;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The menu's keys: Esc cancels a search while the find-match panel shows and otherwise quits at once; Enter starts a
/// local battle; F searches; G opens the garage. While the garage is open its keys are its own (Esc closes it).
/// While the login panel shows, Enter plays as a guest and Esc closes the panel ("Not now"). H or F1 shows the
/// controls panel. The keys are the lines of group <see cref="KeyBindings.Menu"/> of the key table.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public GameMenu? menu;
    public GameObject? panelLogin;
    public GameObject? panelBlock;
    public ShowroomPanel? garage;
    public Button? btnGuest;
    public Button? btnNotNow;

    /// <summary>The controls panel, opened by H or F1 over whatever the menu shows; while it is open the keys are its own.</summary>
    public ControlsPanel? controls;

    protected override void Update()
    {
        if (menu is null || garage is { TookEscape: true } || controls is { TookKeys: true })
            return;
        var keys = KeyBindings.current;
        if (controls is not null && keys.controls.Down())
        {
            controls.Open(from: KeyBindings.Menu);
            return;
        }
        // Escape belongs to the log window first, while it is open.
        var escapeFree = !DebugLogWindow.TookEscape;
        var searching = menu.panelFindMatch is { activeSelf: true };
        if (panelLogin is { activeSelf: true } && panelBlock is not { activeSelf: true } && !searching)
        {
            if (escapeFree && keys.notNow.Down())
                Press(btnNotNow);
            else if (keys.playAsGuest.Down())
                Press(btnGuest);
            return;
        }
        if (escapeFree && keys.quit.Down())
        {
            if (searching)
                menu.CancelFindMatch();
            else
                Application.Quit();
            return;
        }
        var covered = searching || panelLogin is { activeSelf: true } || panelBlock is { activeSelf: true };
        if (covered)
            return;
        if (keys.localBattle.Down())
            menu.btnPVE?.onClick.Invoke();
        else if (keys.findMatch.Down() && menu.btnPVP is { } search && search.IsInteractable())
            search.onClick.Invoke();
        else if (keys.openGarage.Down())
            garage?.Open();
    }

    /// <summary>The menu's line of keys; F is named only while a search can be started.</summary>
    public static string Hint(bool canSearch) => KeyHints.Menu(KeyBindings.current, canSearch);

    private static void Press(Button? button)
    {
        if (button is not null && button.IsInteractable())
            button.onClick.Invoke();
    }
}
