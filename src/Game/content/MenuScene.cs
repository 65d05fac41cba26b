using Hillfire.Engine.UI;
using Project.Auth;
using Project.Data;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Scene 0, the main menu: the title, who is signed in and the service's state, one column of buttons
/// (local battle, find a match, sign in or log out, the controls and quit), the find-match panel with its counter, the
/// login panel that a new player sees first, and the blocking panel shown while a sign-in runs. The service
/// components sit on one object that survives into the online battle. Sizes are in units of the 1920x1080
/// reference screen.
/// </summary>
public static class MenuScene
{
    public static readonly Color skyTop = Color.Hex("#1B2640");
    public static readonly Color skyBottom = Color.Hex("#3E5A7E");
    public static readonly Color titleColor = Color.Hex("#FFD36B");
    public static readonly Color inkColor = new(0.9f, 0.92f, 0.96f);
    public static readonly Color dimColor = new(0.68f, 0.72f, 0.8f);
    public static readonly Color cardColor = new(0.1f, 0.12f, 0.17f, 0.96f);
    public static readonly Color shadeColor = new(0.03f, 0.04f, 0.07f, 0.78f);

    /// <summary>Where the column of buttons stands, from the screen's centre.</summary>
    public const float ColumnX = -520;

    public const float ButtonWidth = 600;
    public const float ButtonHeight = 100;

    /// <summary>Height of the sign-in line (Sign in, or Log out), under the search button.</summary>
    public const float SignInLineY = -270;

    /// <summary>What the menu is made of, for the parts that others add to it and for tests.</summary>
    public sealed record Parts(
        Canvas canvas,
        GameMenu menu,
        FirebaseAuth auth,
        GameDatabase database,
        GameCloudStore cloudStore,
        MenuStatus status,
        RectTransform showroomArea,
        RectTransform battleSettingsArea,
        ShowroomPanel garage);

    public static void Build(MenuOptions options) => Create(options);

    public static Parts Create(MenuOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 5;
        camera.backgroundColor = skyTop;

        var services = BuildServices();
        var canvas = UIFactory.CreateCanvas("Menu canvas");
        // The column and the showroom beside it fill the reference screen: a 4:3 window cut the showroom off
        // at the side, a 21:9 one cut it and the keys' line off at the top and the bottom.
        canvas.gameObject.AddComponent<CanvasReferenceFit>().scaler = canvas.GetComponent<CanvasScaler>();
        Backdrop(canvas);

        UIFactory.CreateText(canvas, "<b>HILLFIRE</b>", 132, new Vec2(ColumnX, 370), new Vec2(900, 160), color: titleColor, name: "Title");
        UIFactory.CreateText(canvas, "turn-based tank artillery", 38, new Vec2(ColumnX, 280), new Vec2(900, 50), color: dimColor, name: "Subtitle");
        var player = UIFactory.CreateText(canvas, "", 40, new Vec2(ColumnX, 195), new Vec2(900, 54), color: inkColor, name: "Player");
        var service = UIFactory.CreateText(canvas, "", 30, new Vec2(ColumnX, 148), new Vec2(900, 44), color: dimColor, name: "Service state");

        var menu = canvas.gameObject.AddComponent<GameMenu>();
        menu.btnPVE = MenuButton(canvas, "Local battle", 60);
        // The bot-difficulty choice goes here, right under the button whose battle it sets.
        var battleSettings = UIFactory.CreateRect(canvas, "Battle settings", new Vec2(ColumnX, -40), new Vec2(ButtonWidth, 60));
        LocalBattleDifficultyChoice.Build(battleSettings);
        menu.btnPVP = MenuButton(canvas, "Find an online match", -150);
        // Offline nobody signs in: the sign-in line is left out and Quit closes up under the search button.
        Button? signIn = null, logOut = null;
        if (!options.offline)
        {
            signIn = MenuButton(canvas, "Sign in", SignInLineY);
            logOut = MenuButton(canvas, "Log out", SignInLineY);
            logOut.gameObject.SetActive(false);
        }
        // Quit shares its line with the controls panel's button, half the width each.
        var lastLineY = options.offline ? SignInLineY : SignInLineY - 120;
        var quit = UIFactory.CreateButton(canvas, "Quit", new Vec2(ColumnX + (ButtonWidth + 20) / 4, lastLineY), new Vec2((ButtonWidth - 20) / 2, ButtonHeight), fontSize: 40);
        quit.onClick.AddListener(Application.Quit);
        var controls = ControlsPanel.Build();
        var controlsButton = UIFactory.CreateButton(canvas, "Controls", new Vec2(ColumnX - (ButtonWidth + 20) / 4, lastLineY), new Vec2((ButtonWidth - 20) / 2, ButtonHeight),
            fontSize: 40, name: "Button Controls");
        controlsButton.onClick.AddListener(() => controls.Open(from: KeyBindings.Menu));
        var keyLine = UIFactory.CreateText(canvas, MenuKeys.Hint(canSearch: false), 26,
            new Vec2(0, -505), new Vec2(1800, 40), color: dimColor, name: "Keys");

        // The tank showroom takes the right half of the screen.
        var showroom = UIFactory.CreateRect(canvas, "Showroom", new Vec2(430, 0), new Vec2(960, 980));
        // The chosen tank on a button that opens the garage over the whole screen.
        var garage = ShowroomContent.BuildGarage(showroom, Catalogue.Load()).Garage;

        var findMatch = FindMatchPanel(canvas, menu);
        var login = LoginPanel(canvas, out var guest, out var account, out var notNow, out var loginNote);
        var block = BlockPanel(canvas);

        var auth = services.auth;
        auth.panelBlock = block;
        auth.panelLogin = login;
        auth.btnGuest = guest;
        auth.btnGG = account;
        auth.btnLogOut = logOut;

        var status = canvas.gameObject.AddComponent<MenuStatus>();
        status.offline = options.offline;
        status.menu = menu;
        status.txtPlayer = player;
        status.txtService = service;
        status.txtLoginNote = loginNote;
        status.btnSignIn = signIn;
        status.btnNotNow = notNow;
        status.txtKeys = keyLine;
        status.probe = services.probe;

        var keys = canvas.gameObject.AddComponent<MenuKeys>();
        keys.menu = menu;
        keys.panelLogin = login;
        keys.panelBlock = block;
        keys.garage = garage;
        keys.btnGuest = guest;
        keys.btnNotNow = notNow;
        keys.controls = controls;

        // In a small window every label keeps a legible size; the lines that only add to what the screen already
        // says (the keys, the service's state, the garage button's figures and hint) give way where they no longer fit.
        LegibleText.AddAll(canvas.transform);
        foreach (var t in canvas.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (t == keyLine || t == service || t.name is "Stats" or "Hint" or "Waiting" or "Find match keys")
                t.GetComponent<LegibleText>()!.drop = true;
        }

        if (options.autoplay)
        {
            var pilot = canvas.gameObject.AddComponent<MenuAutoplay>();
            pilot.menu = menu;
        }
        return new Parts(canvas, menu, auth, services.database, services.cloudStore, status, showroom, battleSettings, garage);
    }

    /// <summary>The service components on one root object: the database manager keeps it across scenes, and signing out destroys it.</summary>
    private static (GameDatabase database, FirebaseAuth auth, GameCloudStore cloudStore, ServiceProbe probe) BuildServices()
    {
        var root = new GameObject("Services");
        var database = root.AddComponent<GameDatabase>();
        database.groundVariants = GroundVariants.Count;
        var auth = new GameObject("Sign-in", root.transform).AddComponent<FirebaseAuth>();
        var store = new GameObject("Profile store", root.transform).AddComponent<GameCloudStore>();
        var probe = new GameObject("Service probe", root.transform).AddComponent<ServiceProbe>();
        return (database, auth, store, probe);
    }

    private static void Backdrop(Canvas canvas)
    {
        var sky = UIFactory.CreateImage(canvas, "Sky", Vec2.zero, Vec2.zero, Color.white,
            Sprite.Create(4, 64, (_, y) => Color.Lerp(skyBottom, skyTop, y / 63f), 4, name: "menu sky"));
        sky.rectTransform.Stretch();
        sky.raycastTarget = false;
        var hills = UIFactory.CreateImage(canvas, "Hills", new Vec2(0, -390), new Vec2(1920, 300), Color.white, HillSprite());
        hills.rectTransform.anchorMin = new Vec2(0, 0);
        hills.rectTransform.anchorMax = new Vec2(1, 0);
        hills.rectTransform.pivot = new Vec2(0.5f, 0);
        hills.rectTransform.anchoredPosition = Vec2.zero;
        hills.rectTransform.sizeDelta = new Vec2(0, 300);
        hills.raycastTarget = false;
    }

    // Two rows of rolling hills, the far one lighter, as the battles' grounds are seen from afar; the
    // ridges are blended over a pixel so they stay smooth when the strip is stretched across the screen.
    private static Sprite HillSprite()
    {
        const int width = 960, height = 150;
        var far = Color.Hex("#2E4766");
        var near = Color.Hex("#22344D");
        return Sprite.Create(width, height, (x, y) =>
        {
            var u = (x + 0.5f) / width * MathF.Tau;
            var farTop = height * (0.25f + 0.12f * MathF.Sin(u * 2 + 0.6f) + 0.06f * MathF.Sin(u * 5));
            var nearTop = height * (0.55f + 0.1f * MathF.Sin(u * 3 + 2.1f) + 0.05f * MathF.Sin(u * 7 + 1));
            var row = y + 0.5f;
            var farCover = Mathf.Clamp01(row - farTop + 0.5f);
            var nearCover = Mathf.Clamp01(row - nearTop + 0.5f);
            var color = Color.Lerp(far, near, nearCover);
            color.a = Math.Max(farCover, nearCover);
            return color;
        }, 8, name: "menu hills");
    }

    private static Button MenuButton(Canvas canvas, string label, float y) =>
        UIFactory.CreateButton(canvas, label, new Vec2(ColumnX, y), new Vec2(ButtonWidth, ButtonHeight), fontSize: 40);

    private static GameObject FindMatchPanel(Canvas canvas, GameMenu menu)
    {
        var panel = UIFactory.CreatePanel(canvas, "Find match panel", shadeColor);
        var card = UIFactory.CreateImage(panel, "Card", Vec2.zero, new Vec2(820, 480), cardColor);
        card.gameObject.AddComponent<LegibleScale>().smallestText = 26;
        UIFactory.CreateText(card, "Looking for an opponent", 50, new Vec2(0, 160), new Vec2(780, 70), color: inkColor);
        UIFactory.CreateText(card, "Waiting for another player to search too", 28, new Vec2(0, 105), new Vec2(780, 40), color: dimColor, name: "Waiting");
        menu.txtTimeFindMatch = UIFactory.CreateText(card, "00:00", 110, new Vec2(0, 5), new Vec2(600, 130), color: titleColor, name: "Time");
        menu.btnCancelFindMatch = UIFactory.CreateButton(card, "Cancel", new Vec2(0, -135), new Vec2(380, 96), fontSize: 40);
        UIFactory.CreateText(card, KeyHints.FindMatch(KeyBindings.current), 26, new Vec2(0, -210), new Vec2(600, 36), color: dimColor, name: "Find match keys");
        menu.panelFindMatch = panel.gameObject;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static GameObject LoginPanel(Canvas canvas, out Button guest, out Button account, out Button notNow, out Text note)
    {
        var panel = UIFactory.CreatePanel(canvas, "Login panel", shadeColor);
        var card = UIFactory.CreateImage(panel, "Card", Vec2.zero, new Vec2(900, 700), cardColor);
        // In a small window the card grows as a whole: the sign-in error is wrapped for its width.
        card.gameObject.AddComponent<LegibleScale>().smallestText = 28;
        UIFactory.CreateText(card, "<b>Welcome to Hillfire</b>", 62, new Vec2(0, 250), new Vec2(860, 90), color: titleColor);
        UIFactory.CreateText(card, "Sign in to play against others online.<br>The game remembers how you signed in.", 30,
            new Vec2(0, 160), new Vec2(860, 90), color: inkColor);
        guest = UIFactory.CreateButton(card, "Play as guest", new Vec2(0, 45), new Vec2(600, 100), fontSize: 40);
        account = UIFactory.CreateButton(card, "Sign in with an account", new Vec2(0, -75), new Vec2(600, 100), fontSize: 40);
        notNow = UIFactory.CreateButton(card, "Not now", new Vec2(0, -185), new Vec2(300, 70), fontSize: 30);
        // Up to three lines (MenuStatus wraps a long sign-in error) between the buttons and the card's edge.
        note = UIFactory.CreateText(card, "", 28, new Vec2(0, -287), new Vec2(860, 110), color: dimColor, name: "Note");
        // An error's text is shown as it is, never read as tags.
        note.richText = false;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static GameObject BlockPanel(Canvas canvas)
    {
        var panel = UIFactory.CreatePanel(canvas, "Block panel", shadeColor);
        UIFactory.CreateText(panel, "Signing in...", 50, Vec2.zero, new Vec2(900, 80), color: inkColor);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
