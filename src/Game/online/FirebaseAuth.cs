using Hillfire.Cloud;
using Hillfire.Cloud.Auth;
using Hillfire.Engine.UI;
using Project.Data;
using Project.Game;

namespace Project.Auth;

/// <summary>
/// Signs the player in, as a guest or with an external account, remembers which in the setting
/// "LOGGED_TYPE", signs in again silently at the next start, and signs out on request. Once a user is
/// signed in it connects the database manager (presence) and the profile store.
/// </summary>
public class FirebaseAuth : Behaviour
{
    public static FirebaseAuth? instance { get; private set; }

    /// <summary>The external account's client identifier: a deployment setting of the clients, fixed when the component is made.</summary>
    private readonly string webClientId = DeployedClientId();

    private GoogleSignInConfiguration? configuration;
    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    private AuthClient? auth;
    private CloudUser? user;

    public GameObject? panelBlock;
    public GameObject? panelLogin;
    public Button? btnGuest;
    public Button? btnGG;
    public Button? btnLogOut;

    /// <summary>The external-account sign-in to use; null is the default one (tests give one with a browser of their own).</summary>
    internal GoogleSignIn? googleSignIn;

    /// <summary>The external account of the last sign-in in this run, when the provider named it.</summary>
    public GoogleSignInUser? googleUser { get; private set; }

    /// <summary>The signed-in user, or null.</summary>
    public CloudUser? USER => user;

    public DependencyStatus DependencyStatus => dependencyStatus;

    /// <summary>True until the start-up check of the service's client has answered (or failed).</summary>
    public bool isChecking { get; private set; } = true;

    /// <summary>
    /// Whether the player put the login panel away ("Not now") since the game started: the menus that follow
    /// do not offer it again by themselves until the next start (the menu's Sign in button still opens it).
    /// A sign-in forgets it, so a later log-out offers the panel again. Kept with the running loop, never stored.
    /// </summary>
    public static bool loginDeclined
    {
        get => LoopLocal<LoginDeclined>.value is not null;
        set => LoopLocal<LoginDeclined>.value = value ? new LoginDeclined() : null;
    }

    private sealed class LoginDeclined;

    /// <summary>The kind of the current sign-in as remembered; <see cref="AuthUtils.NONE"/> when signed out.</summary>
    public static int LoggedType => PlayerPrefs.GetInt(AuthUtils.LOGGED_TYPE, AuthUtils.NONE);

    private GoogleSignIn SignInPlugin => googleSignIn ?? GoogleSignIn.DefaultInstance;

    protected override void Awake()
    {
        instance = this;
        configuration = new GoogleSignInConfiguration { RequestIdToken = true, WebClientId = webClientId };
    }

    protected override void Start()
    {
        SetupSignIn();
        _ = CheckFirebase();
    }

    protected override void OnDestroy()
    {
        if (auth is not null)
            auth.StateChanged -= AuthStateChanged;
        if (instance == this)
            instance = null;
    }

    public Task SignInAnonymous() => SignInAsync(client => client.SignInAnonymouslyAsync(), AuthUtils.GUEST);

    /// <summary>Why the last sign-in failed, for the login panel to say; null while none has failed since the last start of one.</summary>
    public string? signInError { get; private set; }

    public async Task SignInGoogle()
    {
        signInError = null;
        try
        {
            GoogleSignIn.Configuration = configuration;
            var current = GoogleSignIn.Configuration!;
            current.UseGameSignIn = false;
            current.RequestEmail = true;
            current.RequestIdToken = true;
            var account = await SignInPlugin.SignIn();
            googleUser = account;
            await GoogleAuthAsync(account.IdToken);
        }
        catch (Exception e)
        {
            signInError = e.Message;
            Log(e.ToString());
        }
    }

    /// <summary>Exchanges the external account's ID token for a user of the service.</summary>
    public Task GoogleAuthAsync(string accessToken) =>
        SignInAsync(client => client.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(accessToken, null)), AuthUtils.GG);

    // One sign-in of either kind: the blocking panel while it runs, the kind remembered for the next start.
    private async Task SignInAsync(Func<AuthClient, Task<CloudUser>> signIn, int kind)
    {
        if (auth is null)
        {
            Log("sign-in is not available: the service's client is not set up");
            return;
        }
        PanelLoading(true);
        signInError = null;
        try
        {
            var signedIn = await signIn(auth);
            PanelLoading(false);
            user = signedIn;
            PlayerPrefs.SetInt(AuthUtils.LOGGED_TYPE, kind);
            PlayerPrefs.Save();
            loginDeclined = false;
            if (user is not null)
                IsSignIn();
        }
        catch (Exception e)
        {
            PanelLoading(false);
            signInError = e.Message;
            Log(e.ToString());
        }
    }

    /// <summary>Signs out of the service (and of the external account when that was used) and reloads the game.</summary>
    public void LogOut()
    {
        auth?.SignOut();
        if (LoggedType == AuthUtils.GG)
            SignInPlugin.SignOut();
        PlayerPrefs.SetInt(AuthUtils.LOGGED_TYPE, AuthUtils.NONE);
        PlayerPrefs.Save();
        ReloadGame();
    }

    /// <summary>Loads the menu afresh and destroys the service components' object, which the new menu brings again.</summary>
    public void ReloadGame()
    {
        SceneManager.LoadScene(GameUtility.MENU_INDEX);
        if (transform.parent is { } parent)
            Object.Destroy(parent.gameObject);
    }

    public void PanelLoading(bool active)
    {
        if (panelBlock is { isDestroyed: false })
            panelBlock.SetActive(active);
    }

    private void SetupSignIn()
    {
        btnGuest?.onClick.AddListener(() => _ = SignInAnonymous());
        btnGG?.onClick.AddListener(() => _ = SignInGoogle());
        btnLogOut?.onClick.AddListener(LogOut);
    }

    private async Task CheckFirebase()
    {
        PanelLoading(true);
        try
        {
            var status = await CloudApp.CheckAndFixDependenciesAsync();
            dependencyStatus = status;
            PanelLoading(false);
            if (status == DependencyStatus.Available)
            {
                Log("Firebase initializing...");
                InitializeFirebase();
            }
            else
            {
                Log("Could not resolve all Firebase dependencies" + status);
            }
        }
        catch (Exception e)
        {
            Log(e.ToString());
        }
        finally
        {
            isChecking = false;
        }
    }

    private void InitializeFirebase()
    {
        auth = AuthClient.Default;
        auth.StateChanged += AuthStateChanged;
        AuthStateChanged(this, EventArgs.Empty);
        if (LoggedType == AuthUtils.NONE)
        {
            if (!loginDeclined)
                panelLogin?.SetActive(true);
            return;
        }
        if (auth.CurrentUser is { } current)
        {
            user = current;
            IsSignIn();
            return;
        }
        Log("start user null");
        LogOut();
    }

    private void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        Log("Auth State Changed");
        var current = auth?.CurrentUser;
        if (current?.UserId == user?.UserId)
            return;
        var lost = user is not null && current is null;
        user = current;
        if (lost)
        {
            // The service no longer knows the account (revoked, or its data was reset): the player is signed
            // out, so the menu offers the login panel again rather than showing a sign-in that is gone.
            PlayerPrefs.SetInt(AuthUtils.LOGGED_TYPE, AuthUtils.NONE);
            PlayerPrefs.Save();
            if (btnLogOut is { isDestroyed: false })
                btnLogOut.gameObject.SetActive(false);
            if (panelLogin is { isDestroyed: false })
                panelLogin.SetActive(true);
        }
    }

    private void IsSignIn()
    {
        btnLogOut?.gameObject.SetActive(true);
        panelLogin?.SetActive(false);
        if (user is null)
            return;
        GameDatabase.instance?.ConnectDatabase(user);
        GameCloudStore.instance?.ConnectCloudStore();
    }

    private static void Log(string something) => Debug.Log(something);

    private static string DeployedClientId()
    {
        try
        {
            return CloudApp.Default.Options.WebClientId;
        }
        catch (InvalidOperationException)
        {
            // Offline: no clients are configured, and the external button is never offered.
            return "";
        }
    }
}
