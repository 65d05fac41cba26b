using Hillfire.Engine.UI;
using Project.Auth;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The menu's keys: Esc cancels a search while the find-match panel shows and otherwise quits at once; Enter starts a
/// local battle; F searches; G opens the garage. While the garage is open its keys are its own (Esc closes it).
/// While the login panel shows, Enter plays as a guest and Esc closes the panel ("Not now").
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public GameMenu? menu;
    public GameObject? panelLogin;
    public GameObject? panelBlock;
    public ShowroomPanel? garage;
    public Button? btnGuest;
    public Button? btnNotNow;

    protected override void Update()
    {
        if (menu is null || garage is { TookEscape: true })
            return;
        var escape = Input.GetKeyDown(KeyCode.Escape) && !DebugLogWindow.TookEscape;
        var searching = menu.panelFindMatch is { activeSelf: true };
        if (panelLogin is { activeSelf: true } && panelBlock is not { activeSelf: true } && !searching)
        {
            if (escape)
                Press(btnNotNow);
            else if (Input.GetKeyDown(KeyCode.Return))
                Press(btnGuest);
            return;
        }
        if (escape)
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
        if (Input.GetKeyDown(KeyCode.Return))
            menu.btnPVE?.onClick.Invoke();
        else if (Input.GetKeyDown(KeyCode.F) && menu.btnPVP is { } search && search.IsInteractable())
            search.onClick.Invoke();
        else if (Input.GetKeyDown(KeyCode.G))
            garage?.Open();
    }

    /// <summary>The menu's line of keys; F is named only while a search can be started.</summary>
    public static string Hint(bool canSearch) => canSearch
        ? "Enter: local battle    D: bot level    F: find a match    G: garage    Esc: quit    F11: full screen"
        : "Enter: local battle    D: bot level    G: garage    Esc: quit    F11: full screen";

    private static void Press(Button? button)
    {
        if (button is not null && button.IsInteractable())
            button.onClick.Invoke();
    }
}
