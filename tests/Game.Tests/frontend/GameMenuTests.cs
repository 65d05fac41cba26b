/*
 * Drives the menu scene through its buttons and keys on a headless host, and checks which panel
 * shows, which scene is active and whether the game was asked to quit. The scene tests build a
 * Menu around the shared ServiceFixture, open it and dispose of it at the end of the test;
 * SignedIn adds a guest log-in for those that start with the search button usable. A key press
 * takes effect only when frames are stepped, so Step follows each press, while anything that
 * depends on the service is awaited with Until. The tests without a service call Restart between
 * building the Menu and opening it, because Open already runs the start-up check.
 */
using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.Auth;
using Project.Data;
using Project.UI;

namespace Hillfire.Game.Tests.frontend;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because
/// Application.quitRequested, PlayerPrefs, GameDatabase.instance and SceneManager are static. The
/// class fixture hands every test the same ServiceFixture, so a test that depends on stored state
/// names its own profile folder under service.Root.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class GameMenuTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Fractions are cut, not rounded: 599.9 is nine minutes and 59.9 seconds, shown as 09:59.
    /// Minutes are padded to two digits but may grow past them, so 6000.5 / 60 gives 100:00, and
    /// 3600 stays 60:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(9.5f, "00:09")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(599.9f, "09:59")]
    [InlineData(605f, "10:05")]
    [InlineData(3600f, "60:00")]
    [InlineData(6000.5f, "100:00")]
    public void The_counter_shows_minutes_and_seconds_without_wrapping_into_hours(float seconds, string shown)
    {
        Assert.Equal(shown, GameMenu.FormatTime(seconds));
    }

    /// <summary>
    /// Returns an open menu whose guest is logged in and whose search button can be pressed. Both
    /// waits matter: the guest button belongs to the login panel, and the search button becomes
    /// interactable only some time after the press. The caller owns the menu and must dispose of
    /// it.
    /// </summary>
    private static Menu SignedIn(ServiceFixture service)
    {
        var menu = new Menu(service).Open();
        var auth = menu.parts.auth;
        menu.online.Until(() => menu.Shown(auth.panelLogin), "the login panel");
        auth.btnGuest!.onClick.Invoke();
        menu.online.Until(() => menu.parts.menu.btnPVP!.IsInteractable(), "the search can be pressed");
        return menu;
    }

    [Fact]
    public void Searching_shows_the_panel_and_counts_a_cancel_hides_it_and_a_new_search_counts_from_zero()
    {
        using var menu = SignedIn(service);
        var game = menu.parts.menu;

        game.btnPVP!.onClick.Invoke();
        Assert.True(menu.Shown(game.panelFindMatch));
        Assert.Equal("00:00", game.txtTimeFindMatch!.text);
        // The display drops the fraction, so 00:02 means that 150 frames add up to at least two
        // and less than three seconds.
        menu.online.host.Step(150);
        Assert.Equal("00:02", game.txtTimeFindMatch.text);
        // Cancelling only once the state is Waiting means that there is a queued search to
        // withdraw, and the Idle check further down then shows that it was withdrawn.
        menu.online.Until(() => GameDatabase.instance!.matchmakingState == GameDatabase.MatchmakingState.Waiting, "the player waits");

        game.btnCancelFindMatch!.onClick.Invoke();
        Assert.False(menu.Shown(game.panelFindMatch));
        Assert.False(game.findMatch);
        // The stopped counter may keep its last value. It must only stand still over the next 30
        // frames; going back to zero is the job of the next search.
        var kept = game.timeFindMatch;
        menu.online.host.Step(30);
        Assert.Equal(kept, game.timeFindMatch);
        Assert.Equal(GameDatabase.MatchmakingState.Idle, GameDatabase.instance!.matchmakingState);

        // No frame is stepped between this press and the checks, so the counter must be exactly
        // zero and its label already rewritten by the click itself.
        game.btnPVP.onClick.Invoke();
        Assert.Equal("00:00", game.txtTimeFindMatch.text);
        Assert.Equal(0, game.timeFindMatch);
    }

    /// <summary>
    /// The same key has two meanings: with a search running it only ends the search, and with none
    /// running it quits. Checking quitRequested after the first press shows that one press does not
    /// do both.
    /// </summary>
    [Fact]
    public void Escape_cancels_a_search_and_otherwise_quits_at_once()
    {
        using var menu = SignedIn(service);
        var game = menu.parts.menu;
        game.btnPVP!.onClick.Invoke();

        menu.online.host.PressKey(KeyCode.Escape);
        menu.online.host.Step();
        Assert.False(menu.Shown(game.panelFindMatch));
        Assert.False(Application.quitRequested);
        // A frame without a key separates the two presses, so that the second Escape counts as a
        // new one.
        menu.online.host.Step();

        menu.online.host.PressKey(KeyCode.Escape);
        menu.online.host.Step();
        Assert.True(Application.quitRequested);
    }

    /// <summary>
    /// Escape and Enter both mean something else when the login panel is down, so each half checks
    /// that the panel's meaning wins while it is up.
    /// </summary>
    [Fact]
    public void On_the_login_panel_Escape_closes_it_without_quitting_and_Enter_plays_as_a_guest()
    {
        using var menu = new Menu(service).Open();
        var auth = menu.parts.auth;
        menu.online.Until(() => menu.Shown(auth.panelLogin), "the login panel");

        menu.online.host.PressKey(KeyCode.Escape);
        menu.online.host.Step(2);
        Assert.False(menu.Shown(auth.panelLogin));
        Assert.False(Application.quitRequested);
        // The panel closed, Escape quits from the menu as ever.
        menu.online.host.PressKey(KeyCode.Escape);
        menu.online.host.Step(2);
        Assert.True(Application.quitRequested);
        // The quit flag is static and the headless host keeps running after a quit request, so it
        // is cleared before the second half of the test.
        Application.ResetQuit();

        // The panel is switched on directly, which brings it back within the same menu and without
        // a new start-up check.
        auth.panelLogin!.SetActive(true);
        menu.online.host.PressKey(KeyCode.Return);
        menu.online.host.Step(2);
        // Enter signed in rather than starting a local battle behind the panel.
        Assert.Equal(GameUtility.MENU_INDEX, menu.online.ActiveScene);
        menu.online.Until(() => menu.parts.menu.btnPVP!.IsInteractable(), "the guest is signed in");
        Assert.NotNull(auth.USER);
    }

    /// <summary>
    /// While the controls panel is open it takes the keys that the menu would otherwise act on. The
    /// test opens it once with H and once with its button, and closes it once with Escape and once
    /// with F1.
    /// </summary>
    [Fact]
    public void H_and_the_controls_button_show_the_controls_whose_keys_are_their_own_until_closed()
    {
        using var menu = SignedIn(service);
        var host = menu.online.host;
        var controls = menu.parts.canvas.GetComponent<MenuKeys>()!.controls!;

        host.PressKey(KeyCode.H);
        host.Step(2);
        Assert.True(controls.isOpen);
        // Enter starts no battle behind the panel, Escape closes it and quits nothing.
        host.PressKey(KeyCode.Return);
        host.Step(2);
        Assert.Equal(GameUtility.MENU_INDEX, menu.online.ActiveScene);
        host.PressKey(KeyCode.Escape);
        host.Step(2);
        Assert.False(controls.isOpen);
        Assert.False(Application.quitRequested);

        // Single also fails the test if the canvas holds no button of that name or more than one.
        var button = menu.parts.canvas.GetComponentsInChildren<Button>().Single(static b => b.name == "Button Controls");
        button.onClick.Invoke();
        host.Step();
        Assert.True(controls.isOpen);
        host.PressKey(KeyCode.F1);
        host.Step(2);
        Assert.False(controls.isOpen);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void With_the_log_window_open_Escape_closes_it_and_only_the_next_one_quits()
    {
        using var menu = SignedIn(service);
        // The log window is not one of the menu's parts; Ensure supplies it. The frame after Show
        // lets it be open before Escape arrives, so the press has two possible takers and the
        // window must win.
        var log = DebugLogWindow.Ensure();
        log.Show(true);
        menu.online.host.Step();

        menu.online.host.PressKey(KeyCode.Escape);
        menu.online.host.Step(2);
        Assert.False(log.isOpen);
        Assert.False(Application.quitRequested);

        menu.online.host.PressKey(KeyCode.Escape);
        menu.online.host.Step(2);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void The_local_battle_button_and_Enter_load_the_local_battle()
    {
        // The offline option shapes the scene, while Restart with clearAddress leaves the client
        // without a service address. Both must be in place before Open. The new GUID gives the
        // client a profile folder that no other test has used.
        using var menu = new Menu(service, new MenuOptions { offline = true });
        // As with --offline, where no clients are configured: the check finds no usable service.
        menu.online.Restart(Path.Combine(service.Root, "profiles", Guid.NewGuid().ToString("N")), clearAddress: true);
        menu.Open();
        menu.parts.menu.btnPVE!.onClick.Invoke();
        menu.online.host.Step();
        // The battle here is the marker scene registered by Menu's constructor, so only the active
        // build index tells that it was loaded.
        Assert.Equal(GameUtility.GAMEPVE_INDEX, menu.online.ActiveScene);

        menu.Open();
        // The first menu already logged one such line, so waiting for any line would pass at once.
        // The count of two shows that the second menu's check has finished too, before Enter is
        // pressed.
        menu.online.Until(() => menu.online.Log.Count(l => l.StartsWith("Could not resolve", StringComparison.Ordinal)) == 2, "the second menu's check is over");
        menu.online.host.PressKey(KeyCode.Return);
        menu.online.host.Step(2);
        Assert.Equal(GameUtility.GAMEPVE_INDEX, menu.online.ActiveScene);
    }

    [Fact]
    public void Offline_the_online_buttons_say_so_and_no_login_is_offered()
    {
        using var menu = new Menu(service, new MenuOptions { offline = true });
        // As with --offline, where no clients are configured: the check finds no usable service.
        menu.online.Restart(Path.Combine(service.Root, "profiles", Guid.NewGuid().ToString("N")), clearAddress: true);
        menu.Open();
        menu.online.Until(() => menu.online.Log.Any(l => l.StartsWith("Could not resolve", StringComparison.Ordinal)), "the check fails");
        menu.online.host.Step(2);

        var search = menu.parts.menu.btnPVP!;
        Assert.False(search.IsInteractable());
        Assert.Equal(MenuStatus.OfflineLabel, search.GetComponentInChildren<Text>()!.text);
        Assert.False(menu.Shown(menu.parts.auth.panelLogin));
        Assert.Contains("--offline", menu.parts.status.txtService!.text, StringComparison.Ordinal);

        // No sign-in line, and no gap where it stood: Controls and Quit follow the search button a step below.
        var column = menu.parts.canvas.GetComponentsInChildren<Button>()
            .Where(b => MathF.Abs(b.GetComponent<RectTransform>()!.anchoredPosition.x - MenuScene.ColumnX) < MenuScene.ButtonWidth / 2
                && b.GetComponent<RectTransform>()!.sizeDelta.y == MenuScene.ButtonHeight && b.GetComponentInChildren<Text>() is not null)
            .Select(b => (label: b.GetComponentInChildren<Text>()!.text, x: b.GetComponent<RectTransform>()!.anchoredPosition.x, y: b.GetComponent<RectTransform>()!.anchoredPosition.y))
            .OrderByDescending(b => b.y).ThenBy(b => b.x).ToArray();
        // Sorting goes from the top down and then from left to right, so at equal height Controls
        // stands to the left of Quit. The filter keeps both because their centres lie within half
        // a button width of ColumnX.
        Assert.Equal(["Local battle", MenuStatus.OfflineLabel, "Controls", "Quit"], column.Select(b => b.label));
        Assert.Equal(MenuScene.SignInLineY, column[2].y);
        Assert.Equal(MenuScene.SignInLineY, column[3].y);
        // Offline the log-out button is not built at all, rather than built and hidden.
        Assert.Null(menu.parts.auth.btnLogOut);
        // F does nothing offline, so the line of keys does not offer it.
        var keys = menu.parts.status.txtKeys!.text;
        Assert.DoesNotContain("F:", keys, StringComparison.Ordinal);
        Assert.Contains("Enter: local battle", keys, StringComparison.Ordinal);
        menu.online.host.PressKey(KeyCode.F);
        menu.online.host.Step(2);
        Assert.False(menu.Shown(menu.parts.menu.panelFindMatch));
    }

    [Fact]
    public void Not_now_keeps_the_login_panel_away_at_every_return_to_the_menu_until_the_next_start()
    {
        // The folder is named up front because two menus use it one after the other, standing for
        // two starts of the game with the same profile.
        var profile = Path.Combine(service.Root, "profiles", "not-now-" + Guid.NewGuid().ToString("N"));
        using (var menu = new Menu(service, profileFolder: profile).Open())
        {
            menu.online.Until(() => menu.Shown(menu.parts.auth.panelLogin), "the login panel");
            Assert.DoesNotContain("F:", menu.parts.status.txtKeys!.text, StringComparison.Ordinal);
            menu.online.host.PressKey(KeyCode.Escape); // "Not now"
            menu.online.host.Step(2);
            Assert.False(menu.Shown(menu.parts.auth.panelLogin));

            // Twice to a battle and back: the menu comes back without the panel, and its Sign in button still opens it.
            for (var round = 0; round < 2; round++)
            {
                menu.parts.menu.btnPVE!.onClick.Invoke();
                menu.online.host.Step(3);
                Assert.Equal(GameUtility.GAMEPVE_INDEX, menu.online.ActiveScene);
                menu.Open();
                menu.online.Until(() => menu.Shown(menu.parts.status.btnSignIn!.gameObject), "the menu offers its Sign in button");
                // A panel that must not appear cannot be waited for, so the menu runs on for a
                // while to give a late one the chance to show.
                menu.online.For(0.3);
                Assert.False(menu.Shown(menu.parts.auth.panelLogin));
                // The stored log-in type must still be NONE, which shows that the panel stayed
                // away because it was declined and not because somebody was signed in.
                Assert.Equal(AuthUtils.NONE, PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE));
            }
            menu.parts.status.btnSignIn!.onClick.Invoke();
            Assert.True(menu.Shown(menu.parts.auth.panelLogin));

            // A sign-in forgets the "Not now": after a log-out the reloaded menu offers the panel again.
            var signedIn = menu.parts;
            signedIn.auth.btnGuest!.onClick.Invoke();
            menu.online.Until(() => signedIn.menu.btnPVP!.IsInteractable(), "the guest is signed in and connected");
            Assert.Contains("F: find a match", signedIn.status.txtKeys!.text, StringComparison.Ordinal);
            signedIn.auth.btnLogOut!.onClick.Invoke();
            // Logging out reloads the menu, and the scene's factory then replaces menu.parts.
            // Parts that differ from those held in signedIn show that the reload has happened, so
            // the panel seen is the new menu's.
            menu.online.Until(() => menu.parts != signedIn && menu.Shown(menu.parts.auth.panelLogin), "the reloaded menu offers the login panel");
            menu.online.host.PressKey(KeyCode.Escape);
            menu.online.host.Step(2);
            Assert.False(menu.Shown(menu.parts.auth.panelLogin));
        }

        // The next start of the game asks again: the choice is not stored with the profile.
        using var again = new Menu(service, profileFolder: profile).Open();
        again.online.Until(() => again.Shown(again.parts.auth.panelLogin), "the next start's login panel");
    }

    /// <summary>
    /// Follows one menu through three states without reopening it: no service at first, then one
    /// that starts late, then one that stops. The buttons must follow each change by themselves.
    /// </summary>
    [Fact]
    public void An_unreachable_service_is_said_so_until_it_answers_and_a_lost_one_until_it_is_back()
    {
        var port = FreePort();
        using var menu = new Menu(service);
        menu.online.Restart(Path.Combine(service.Root, "profiles", Guid.NewGuid().ToString("N")), new Uri($"http://127.0.0.1:{port}/"));
        menu.Open();
        var auth = menu.parts.auth;
        // A short probe interval lets the menu notice the service starting and stopping soon
        // enough for the waits below.
        menu.parts.status.probe!.interval = 0.2f;
        menu.online.Until(() => menu.parts.status.txtService!.text.Contains("unreachable", StringComparison.Ordinal), "the service is said to be unreachable");
        Assert.True(menu.Shown(auth.panelLogin));
        Assert.False(auth.btnGuest!.IsInteractable());

        // The engine's main thread is this test's thread: the service starts and stops off it while frames run.
        var late = menu.online.Wait(Task.Run(() => Hillfire.Backend.BackendHost.StartAsync($"http://127.0.0.1:{port}", Path.Combine(service.Root, "late-" + port))));
        try
        {
            menu.online.Until(() => auth.btnGuest.IsInteractable(), "the guest button once the service answers");
            auth.btnGuest.onClick.Invoke();
            menu.online.Until(() => menu.parts.menu.btnPVP!.IsInteractable(), "the search once signed in and connected");
        }
        finally
        {
            // Stopping the service is a step of the test as well as clean-up, since the checks
            // below need it gone. In the finally block it also happens when one of the waits above
            // fails.
            menu.online.Wait(Task.Run(() => late.DisposeAsync().AsTask()), 30);
        }
        menu.online.Until(() => !menu.parts.menu.btnPVP!.IsInteractable(), "the search is refused once the service is gone", 15);
        Assert.Equal(MenuStatus.UnreachableLabel, menu.parts.menu.btnPVP!.GetComponentInChildren<Text>()!.text);
        // Losing the service blocks the search but does not sign the guest out.
        Assert.NotNull(auth.USER);
    }

    [Fact]
    public void A_button_carrying_LoadScene_does_nothing_when_pressed()
    {
        using var menu = new Menu(service, new MenuOptions { offline = true });
        // As with --offline, where no clients are configured: the check finds no usable service.
        menu.online.Restart(Path.Combine(service.Root, "profiles", Guid.NewGuid().ToString("N")), clearAddress: true);
        menu.Open();
        var button = UIFactory.CreateButton(menu.parts.canvas, "Plain", Vec2.zero, new Vec2(200, 80));
        button.gameObject.AddComponent<LoadScene>();
        menu.online.host.Step(2);
        // The single listener shows that the press below does run something. Without this check
        // the test would also pass with a button that is wired to nothing.
        Assert.Equal(1, button.onClick.listenerCount);

        button.onClick.Invoke();
        menu.online.host.Step(2);
        Assert.Equal(GameUtility.MENU_INDEX, menu.online.ActiveScene);
        Assert.False(Application.quitRequested);
    }


    /// <summary>
    /// Port 0 makes the system pick an unused port, which is read while the listener is still open.
    /// Returning disposes of the listener, as the caller first needs an address where nothing
    /// answers and later starts its own service there.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
