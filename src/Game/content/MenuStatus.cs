using Hillfire.Engine.UI;
using Project.Auth;
using Project.Data;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Keeps what the menu says in line with what is true: who is signed in, whether the service answers, and
/// which online buttons can be pressed. Nothing is shown as signed in or reachable that is not.
/// </summary>
public sealed class MenuStatus : Behaviour
{
    public const string FindMatchLabel = "Find an online match";
    public const string OfflineLabel = "Online play is off";
    public const string UnreachableLabel = "Online: service unreachable";
    public const string SignInFirstLabel = "Online: sign in first";
    public const string ConnectingLabel = "Online: connecting...";

    /// <summary>The login panel's note: characters to a line that fit its width, and lines that fit under its buttons.</summary>
    public const int NoteLineLength = 50;
    public const int NoteLines = 3;

    /// <summary>Seconds a new sign-in may take to connect before the service counts as unreachable.</summary>
    public float connectGrace = 5;

    public bool offline;
    public GameMenu? menu;
    public Text? txtPlayer;
    public Text? txtService;
    public Text? txtLoginNote;

    /// <summary>The line of keys under the menu: it names only keys that do something now.</summary>
    public Text? txtKeys;
    public Button? btnSignIn;
    public Button? btnNotNow;
    public ServiceProbe? probe;

    private string? connectingFor;
    private float connectingSince;
    private bool connectedOnce;

    protected override void Start()
    {
        btnSignIn?.onClick.AddListener(() => FirebaseAuth.instance?.panelLogin?.SetActive(true));
        btnNotNow?.onClick.AddListener(() =>
        {
            FirebaseAuth.loginDeclined = true;
            FirebaseAuth.instance?.panelLogin?.SetActive(false);
        });
    }

    protected override void Update()
    {
        var auth = FirebaseAuth.instance;
        var user = auth?.USER;
        var connected = GameDatabase.instance?.IsConnected ?? false;
        if (user?.UserId != connectingFor)
        {
            connectingFor = user?.UserId;
            connectingSince = Time.realtimeSinceStartup;
            connectedOnce = false;
        }
        connectedOnce |= connected;
        // A fresh sign-in is connecting, not unreachable, for a few seconds.
        var connecting = user is not null && !connected && !connectedOnce && Time.realtimeSinceStartup - connectingSince < connectGrace;
        bool? reachable = user is null ? probe?.reachable : connecting ? null : connected;

        SetText(txtPlayer, offline ? "Playing offline" : user is null ? "Not signed in" : PlayerName(auth!));
        SetText(txtService, offline ? "Service: off (started with --offline)" : reachable switch
        {
            true => "Service: online",
            false => "Service: unreachable, trying again...",
            null => "Service: connecting...",
        });
        SetText(txtLoginNote, reachable == false ? "The service cannot be reached; trying again..."
            : auth?.signInError is { } failed ? TextWrap.Lines("Sign-in failed: " + failed, NoteLineLength, NoteLines) : "");

        var ready = !offline && user is not null && connected;
        if (menu?.btnPVP is { } search)
        {
            search.interactable = ready;
            SetText(search.GetComponentInChildren<Text>(), offline ? OfflineLabel
                : user is null ? SignInFirstLabel
                : connected ? FindMatchLabel : connecting ? ConnectingLabel : UnreachableLabel);
        }
        SetText(txtKeys, MenuKeys.Hint(canSearch: ready));
        btnSignIn?.gameObject.SetActive(!offline && user is null && auth?.DependencyStatus == Hillfire.Cloud.DependencyStatus.Available);
        if (auth?.btnGuest is { } guest)
            guest.interactable = reachable != false;
        if (auth?.btnGG is { } account)
            account.interactable = reachable != false;
    }

    /// <summary>"Guest" for a guest; the account's name (or address) when the provider gave one this run.</summary>
    public static string PlayerName(FirebaseAuth auth)
    {
        ArgumentNullException.ThrowIfNull(auth);
        if (FirebaseAuth.LoggedType == AuthUtils.GUEST)
            return "Guest";
        return auth.googleUser is { } account ? account.DisplayName ?? account.Email ?? "Signed in" : "Signed in with an account";
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null && label.text != text)
            label.text = text;
    }
}
