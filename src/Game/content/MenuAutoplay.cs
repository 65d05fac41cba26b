using Project.Auth;
using Project.Data;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Plays the menu for <c>--autoplay online</c>: signs in as a guest when no login kind is remembered, and
/// presses the search button once the service is connected, through the same buttons a person uses.
/// </summary>
public sealed class MenuAutoplay : Behaviour
{
    public GameMenu? menu;
    private bool searched;
    private float nextSignIn;

    protected override void Update()
    {
        var auth = FirebaseAuth.instance;
        if (auth is null || menu is null || searched)
            return;
        if (auth.USER is null)
        {
            // A failed sign-in leaves the login panel up: try again a little later.
            if (Time.realtimeSinceStartup >= nextSignIn && auth.panelLogin is { activeSelf: true } && auth.panelBlock is not { activeSelf: true }
                && auth.btnGuest is { } guest && guest.IsInteractable())
            {
                nextSignIn = Time.realtimeSinceStartup + 2;
                Debug.Log("autoplay: signing in as a guest");
                guest.onClick.Invoke();
            }
            return;
        }
        if (GameDatabase.instance is { IsConnected: true } && menu.btnPVP is { } search && search.IsInteractable())
        {
            searched = true;
            Debug.Log("autoplay: searching for a match");
            search.onClick.Invoke();
        }
    }
}
