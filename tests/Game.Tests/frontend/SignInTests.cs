/*
 * Runs the game's menu against a local service and checks sign-in, silent sign-in at the next
 * start, sign-out and failures. A test builds a Menu, opens it, presses its buttons and lets
 * `online.Until` run until a condition holds, then checks the panels, `USER`, the log and the
 * remembered kind in PlayerPrefs. What the menu must find at its start, such as a remembered kind
 * or another address, is set between building the Menu and `Open`. A profile folder used twice
 * carries the account from one start to the next. After a reload `menu.parts` gives the new menu's
 * components, so tests that compare old with new keep the old ones in a local.
 */
using Hillfire.Cloud.Documents;
using Hillfire.Game.Content;
using Project.Auth;
using Project.Data;

namespace Hillfire.Game.Tests.frontend;

/// <summary>
/// The tests write PlayerPrefs and read static instances, which belong to the whole process; xUnit
/// runs tests of one collection one after another, so they don't disturb each other. The fixture is
/// shared by the class, so what one test stores at the service is still there for the next.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class SignInTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The GUID makes a new path at each call, so no test starts with another's account. A test
    /// that wants the account back calls this once and passes the same string again.
    /// </summary>
    private string NewProfile() => Path.Combine(service.Root, "profiles", "menu-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_first_start_shows_the_login_panel_and_signs_nobody_in()
    {
        using var menu = new Menu(service).Open();
        var auth = menu.parts.auth;
        menu.online.Until(() => menu.online.Log.Contains("Firebase initializing..."), "the check passes");
        // The checks below are mostly that something did not happen, so a late sign-in gets time
        // to show itself first.
        menu.online.For(0.3);

        Assert.True(menu.Shown(auth.panelLogin));
        Assert.False(menu.Shown(auth.panelBlock));
        Assert.Null(auth.USER);
        Assert.Null(menu.parts.database.ClientUser);
        Assert.False(menu.Shown(auth.btnLogOut?.gameObject));
        Assert.Equal(MenuStatus.SignInFirstLabel, Label(menu.parts.menu.btnPVP!));
    }

    [Fact]
    public void A_guest_sign_in_blocks_the_menu_while_it_runs_remembers_the_kind_and_creates_the_profile_once()
    {
        var profile = NewProfile();
        // The block disposes this menu before the second one opens the same profile folder.
        using (var menu = new Menu(service, profileFolder: profile).Open())
        {
            var auth = menu.parts.auth;
            menu.online.Until(() => menu.Shown(auth.panelLogin), "the login panel");
            auth.btnGuest!.onClick.Invoke();
            // Nothing runs between the press and this check, so the click handler itself has to
            // show the blocking panel, before any reply from the service.
            Assert.True(menu.Shown(auth.panelBlock));
            // Both conditions are needed: the user alone could be set while the panel is still up,
            // and the checks that follow expect the finished state.
            menu.online.Until(() => auth.USER is not null && !menu.Shown(auth.panelBlock), "signed in");
            Assert.False(menu.Shown(auth.panelLogin));
            Assert.True(menu.Shown(auth.btnLogOut!.gameObject));
            Assert.Equal(AuthUtils.GUEST, PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE));
            menu.online.Until(() => menu.online.Log.Contains("setup user"), "the profile is created");
            menu.online.Until(() => Label(menu.parts.menu.btnPVP!) == MenuStatus.FindMatchLabel, "the search is offered once connected");
            Assert.True(menu.parts.database.IsConnected);
            Assert.Equal("Guest", menu.parts.status.txtPlayer!.text);

            var document = DocumentStore.Default.Collection("users").Document(auth.USER!.UserId);
            DocumentSnapshot? stored = null;
            // The log line does not prove that the document is stored, so it is fetched anew at
            // each try. The assignment inside the condition keeps the last snapshot for the checks
            // below.
            menu.online.Until(() => (stored = menu.online.Wait(document.GetSnapshotAsync())).Exists, "the profile document is stored");
            // The text is compared whole, so field order matters, and so does the type: `coin` is
            // a number, while `body` and `weapon` are strings.
            Assert.Equal("""{"coin":50,"body":"0","weapon":"0","position":{"x":0,"y":0,"z":0}}""", stored!.ToJson());
            var record = stored.ConvertTo<UserData>()!;
            Assert.Equal((50, "0", "0", Vec3.zero), (record.coin, record.body, record.weapon, record.position));
        }

        // The next start: the remembered kind and account sign in without a press, and the profile is only read.
        using var again = new Menu(service, profileFolder: profile);
        // The kind is set by hand, so this half depends only on the account kept in the profile
        // folder.
        PlayerPrefs.SetInt(AuthUtils.LOGGED_TYPE, AuthUtils.GUEST);
        again.Open();
        again.online.Until(() => again.parts.database.ClientUser is not null, "signed in silently");
        again.online.Until(() => again.online.Log.Contains("Client User Data"), "the profile is read");
        // A second read or a late creation would come after the first log line; the wait lets it
        // arrive before the exact counts are checked.
        again.online.For(0.3);
        Assert.False(again.Shown(again.parts.auth.panelLogin));
        Assert.Equal(again.parts.auth.USER!.UserId, again.parts.database.ClientUser?.UserId);
        Assert.Equal(0, again.online.Count("setup user"));
        Assert.Equal(1, again.online.Count("Client User Data"));
    }

    [Fact]
    public void A_remembered_kind_without_a_current_user_signs_out_and_reloads_to_the_login_panel()
    {
        using var menu = new Menu(service);
        PlayerPrefs.SetInt(AuthUtils.LOGGED_TYPE, AuthUtils.GG);
        menu.Open();

        // The first load is the opening, the second the reload that follows the sign-out.
        menu.online.Until(() => menu.loads.Count(s => s == GameUtility.MENU_INDEX) == 2, "the menu reloads");
        Assert.Contains("start user null", menu.online.Log);
        Assert.Equal(AuthUtils.NONE, PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE));
        menu.online.Until(() => menu.Shown(menu.parts.auth.panelLogin), "the new menu offers the login panel");
        // The reload replaces the components, so the static instances must point at the new ones
        // and not at those of the menu that is gone.
        Assert.Same(menu.parts.auth, FirebaseAuth.instance);
        Assert.Same(menu.parts.database, GameDatabase.instance);
    }

    [Fact]
    public void Logging_out_forgets_the_sign_in_and_reloads_the_menu_with_fresh_service_components()
    {
        var profile = NewProfile();
        using var menu = new Menu(service, profileFolder: profile).Open();
        var first = menu.parts;
        menu.online.Until(() => menu.Shown(first.auth.panelLogin), "the login panel");
        first.auth.btnGuest!.onClick.Invoke();
        menu.online.Until(() => first.auth.USER is not null, "signed in");

        first.auth.btnLogOut!.onClick.Invoke();
        // The comparison with `first` makes sure that the panel seen is the new menu's, not one
        // shown by the old menu on its way out.
        menu.online.Until(() => menu.parts != first && menu.Shown(menu.parts.auth.panelLogin), "the reloaded menu offers the login panel");

        Assert.Equal(AuthUtils.NONE, PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE));
        Assert.Null(menu.online.app.Auth.CurrentUser);
        Assert.True(first.database.isDestroyed);
        Assert.True(first.auth.isDestroyed);
        Assert.Null(menu.parts.auth.USER);
        // With this file left behind, the next start could find the account again.
        Assert.False(File.Exists(Path.Combine(profile, "cloud", "account.json")));
    }

    [Fact]
    public void An_account_the_service_no_longer_knows_is_signed_out_and_the_login_panel_offered_again()
    {
        // Both services use this one port in turn, so the client's address stays the same while
        // the data folder, and with it the known accounts, changes.
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var profile = NewProfile();
        using var menu = new Menu(service);
        // Signed in as a guest at the last start, against a service whose data has since been reset.
        var old = StartService(port, Path.Combine(service.Root, "reset-" + port));
        menu.online.Restart(profile, address);
        menu.online.Wait(menu.online.app.Auth.SignInAnonymouslyAsync());
        // The old service has to be down before the fresh one can listen on the same port.
        menu.online.Wait(Task.Run(() => old.DisposeAsync().AsTask()), 30);
        var fresh = StartService(port, Path.Combine(service.Root, "fresh-" + port));
        try
        {
            // The client starts again on the same profile, so it comes with an account that the
            // fresh service has never seen.
            menu.online.Restart(profile, address);
            PlayerPrefs.SetInt(AuthUtils.LOGGED_TYPE, AuthUtils.GUEST);
            menu.Open();
            var auth = menu.parts.auth;

            menu.online.Until(() => menu.Shown(auth.panelLogin), "the login panel is offered again", 20);
            Assert.Null(auth.USER);
            Assert.False(menu.Shown(auth.btnLogOut!.gameObject));
            Assert.Equal(AuthUtils.NONE, PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE));
            menu.online.host.Step(2);
            Assert.Equal("Not signed in", menu.parts.status.txtPlayer!.text);
        }
        finally
        {
            menu.online.Wait(Task.Run(() => fresh.DisposeAsync().AsTask()), 30);
        }

        // Task.Run starts the host on a pool thread, so its continuations do not depend on the
        // thread that is in `Wait`.
        Hillfire.Backend.BackendHost StartService(int at, string data) =>
            menu.online.Wait(Task.Run(() => Hillfire.Backend.BackendHost.StartAsync($"http://127.0.0.1:{at}", data)), 30);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after `Start`. The listener is
    /// disposed on return, so that a service can bind the port.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Fact]
    public void A_service_client_that_cannot_be_used_is_logged_with_its_status_and_offers_nothing()
    {
        using var menu = new Menu(service);
        // A well-formed address with a scheme the client cannot use makes the check fail without
        // any network.
        menu.online.Restart(NewProfile(), new Uri("ftp://127.0.0.1/"));
        menu.Open();
        menu.online.Until(() => menu.online.Log.Any(l => l.StartsWith("Could not resolve", StringComparison.Ordinal)), "the check fails");

        // The message, the status and its detail are joined without separators, and the whole log
        // entry has to match.
        Assert.Contains("Could not resolve all Firebase dependenciesUnavailableInvalidAddress", menu.online.Log);
        Assert.False(menu.Shown(menu.parts.auth.panelLogin));
        Assert.False(menu.Shown(menu.parts.auth.panelBlock));
    }

    [Fact]
    public void An_external_sign_in_that_fails_is_logged_said_on_the_login_panel_and_leaves_the_remembered_kind()
    {
        using var menu = new Menu(service).Open();
        var auth = menu.parts.auth;
        menu.online.Until(() => menu.Shown(auth.panelLogin), "the login panel");
        // Replaced before the press, so that the sign-in uses this browser and opens no real one.
        auth.googleSignIn = new Hillfire.Cloud.Auth.GoogleSignIn(menu.online.app, new ClosingBrowser());

        auth.btnGG!.onClick.Invoke();
        menu.online.Until(() => menu.online.Log.Any(l => l.Contains("cancelled", StringComparison.OrdinalIgnoreCase)), "the failure is logged", 15);

        Assert.True(menu.Shown(auth.panelLogin));
        Assert.False(menu.Shown(auth.panelBlock));
        Assert.Null(auth.USER);
        // The kind is remembered only for a sign-in that succeeds; otherwise the next start would
        // try an account that is not there.
        Assert.Equal(AuthUtils.NONE, PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE));
        // The player is told, not only the log.
        menu.online.host.Step(2);
        var note = menu.parts.status.txtLoginNote!;
        Assert.StartsWith("Sign-in failed: ", note.text, StringComparison.Ordinal);
        Assert.Contains("cancelled", note.text, StringComparison.OrdinalIgnoreCase);

        // A guest sign-in that follows takes the note away.
        auth.btnGuest!.onClick.Invoke();
        menu.online.Until(() => auth.USER is not null, "the guest is signed in");
        menu.online.host.Step(2);
        Assert.Equal("", note.text);
    }

    [Fact]
    public void An_external_account_signs_in_through_the_provider_and_is_named_in_the_menu()
    {
        using var menu = new Menu(service).Open();
        var auth = menu.parts.auth;
        menu.online.Until(() => menu.Shown(auth.panelLogin), "the login panel");
        using var browser = new DevIdpBrowser("Ada Gunner", "ada@example.org");
        var plugin = new Hillfire.Cloud.Auth.GoogleSignIn(menu.online.app, browser);
        // The local keeps the plugin within reach after the reload, when `menu.parts.auth` is
        // another component.
        auth.googleSignIn = plugin;

        auth.btnGG!.onClick.Invoke();
        menu.online.Until(() => auth.USER is not null && !menu.Shown(auth.panelBlock), "signed in with the account", 20);

        Assert.Equal(AuthUtils.GG, PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE));
        Assert.False(menu.Shown(auth.panelLogin));
        menu.online.Until(() => menu.parts.status.txtPlayer!.text == "Ada Gunner", "the account's name is shown");
        Assert.NotNull(plugin.CurrentUser);

        // Logging out of an account also signs out of the external sign-in.
        auth.btnLogOut!.onClick.Invoke();
        menu.online.Until(() => menu.parts.auth != auth, "the menu reloads");
        Assert.Null(plugin.CurrentUser);
        Assert.Equal(AuthUtils.NONE, PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE));
    }

    /// <summary>A browser the player closes at once, as a player who changes their mind.</summary>
    private sealed class ClosingBrowser : Hillfire.Cloud.Auth.IBrowserLauncher
    {
        /// <summary>
        /// The completed task stands for the page being closed, so the sign-in finds it closed as
        /// soon as it looks, and ends as cancelled.
        /// </summary>
        public Task<Hillfire.Cloud.Auth.BrowserPage> OpenAsync(Uri url, CancellationToken cancellationToken) =>
            Task.FromResult(new Hillfire.Cloud.Auth.BrowserPage(Task.CompletedTask));
    }

    private static string Label(Hillfire.Engine.UI.Button button) => button.GetComponentInChildren<Hillfire.Engine.UI.Text>()!.text;
}
