using Project.Auth;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The menu's keys: Esc cancels a search while the find-match panel shows and otherwise quits at once; Enter starts a
/// local battle; F searches; G opens the garage. While the garage is open its keys are its own (Esc closes it).
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public GameMenu? menu;
    public GameObject? panelLogin;
    public GameObject? panelBlock;
    public ShowroomPanel? garage;

    protected override void Update()
    {
        if (menu is null || garage is { TookEscape: true })
            return;
        var searching = menu.panelFindMatch is { activeSelf: true };
        if (Input.GetKeyDown(KeyCode.Escape))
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
}
