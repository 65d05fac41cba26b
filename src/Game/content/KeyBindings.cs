namespace Hillfire.Game.Content;

/// <summary>
/// Every key of the game and what the mouse does, one <see cref="KeyBinding"/> a line. The key handlers of
/// the menu, the garage, both battles, their pause panel, the sounds, the log window and the window's full
/// screen read their keys from here and from nowhere else; the controls panel and the hint lines list these
/// same lines. A running loop has its own table (<see cref="current"/>), the standard one unless something
/// set another before the scene was built.
/// </summary>
public sealed record KeyBindings
{
    public const string Battle = "Battle";
    public const string Result = "Result panel";
    public const string Sound = "Sound in battle";
    public const string Pause = "Pause panel";
    public const string Menu = "Menu";
    public const string Garage = "Garage";
    public const string LogWindow = "Log window";
    public const string Everywhere = "Everywhere";

    /// <summary>The running loop's table; the standard one until another is set.</summary>
    public static KeyBindings current
    {
        get => LoopLocal<KeyBindings>.value ??= standard;
        set => LoopLocal<KeyBindings>.value = value;
    }

    /// <summary>The table the game ships with.</summary>
    public static KeyBindings standard { get; } = new();

    // The battle: the keys work the on-screen sticks and the fire button as a finger would.
    public KeyBinding driveLeft { get; init; } = new(Battle, "Drive left", [KeyCode.A, KeyCode.LeftArrow]);
    public KeyBinding driveRight { get; init; } = new(Battle, "Drive right", [KeyCode.D, KeyCode.RightArrow]);
    public KeyBinding raise { get; init; } = new(Battle, "Raise the barrel", [KeyCode.W, KeyCode.UpArrow]);
    public KeyBinding lower { get; init; } = new(Battle, "Lower the barrel", [KeyCode.S, KeyCode.DownArrow]);
    public KeyBinding morePower { get; init; } = new(Battle, "More power", [KeyCode.E]);
    public KeyBinding lessPower { get; init; } = new(Battle, "Less power", [KeyCode.Q]);
    public KeyBinding fine { get; init; } = new(Battle, "Held: fifth steps", [KeyCode.LeftShift, KeyCode.RightShift]);
    public KeyBinding fire { get; init; } = new(Battle, "Fire", [KeyCode.Space]);
    public KeyBinding pause { get; init; } = new(Battle, "Pause", [KeyCode.Escape]);
    public KeyBinding moveStick { get; init; } = new(Battle, "Drive", [], "Drag MOVE");
    public KeyBinding aimStick { get; init; } = new(Battle, "Aim and set the power", [], "Drag AIM");
    public KeyBinding fineAimStick { get; init; } = new(Battle, "Aim a fifth as far", [], "Shift+drag AIM");
    public KeyBinding powerWheel { get; init; } = new(Battle, "More / less power", [], "Wheel");
    public KeyBinding fireButton { get; init; } = new(Battle, "Fire", [], "Click FIRE");

    // The victory and defeat panels: nothing is left to lose.
    public KeyBinding leaveResult { get; init; } = new(Result, "Back to the menu", [KeyCode.Escape]);
    public KeyBinding playAgain { get; init; } = new(Result, "Play again", [KeyCode.Return]);

    // The sound keys of both battles.
    public KeyBinding mute { get; init; } = new(Sound, "Sound off / on", [KeyCode.M]);
    public KeyBinding volumeDown { get; init; } = new(Sound, "Volume down", [KeyCode.Minus]);
    public KeyBinding volumeUp { get; init; } = new(Sound, "Volume up", [KeyCode.Equals]);

    // The battle's pause panel and its "Leave the battle?" question.
    public KeyBinding resume { get; init; } = new(Pause, "Resume; Stay if asked", [KeyCode.Escape]);
    public KeyBinding previousButton { get; init; } = new(Pause, "Previous button", [KeyCode.UpArrow, KeyCode.LeftArrow]);
    public KeyBinding nextButton { get; init; } = new(Pause, "Next button", [KeyCode.DownArrow, KeyCode.RightArrow]);
    public KeyBinding pressButton { get; init; } = new(Pause, "Press the lit button", [KeyCode.Return, KeyCode.Space]);

    // The main menu and its sign-in panel.
    public KeyBinding localBattle { get; init; } = new(Menu, "Local battle", [KeyCode.Return]);
    public KeyBinding botLevel { get; init; } = new(Menu, "Next bot level", [KeyCode.D]);
    public KeyBinding findMatch { get; init; } = new(Menu, "Find an online match", [KeyCode.F]);
    public KeyBinding openGarage { get; init; } = new(Menu, "Open the garage", [KeyCode.G]);
    public KeyBinding quit { get; init; } = new(Menu, "Quit; cancel a search", [KeyCode.Escape]);
    public KeyBinding playAsGuest { get; init; } = new(Menu, "Sign-in: as a guest", [KeyCode.Return]);
    public KeyBinding notNow { get; init; } = new(Menu, "Sign-in: not now", [KeyCode.Escape]);

    // The garage over the menu.
    public KeyBinding previousTank { get; init; } = new(Garage, "Previous tank", [KeyCode.LeftArrow]);
    public KeyBinding nextTank { get; init; } = new(Garage, "Next tank", [KeyCode.RightArrow]);
    public KeyBinding closeGarage { get; init; } = new(Garage, "Back to the menu", [KeyCode.Escape]);
    public KeyBinding chooseTank { get; init; } = new(Garage, "Choose a tank", [], "Wheel / drag");
    public KeyBinding pickCard { get; init; } = new(Garage, "Choose that tank", [], "Click a card");

    // The debug log window, over every scene.
    public KeyBinding logWindow { get; init; } = new(LogWindow, "Show / hide the log", [KeyCode.F12]);
    public KeyBinding closeLog { get; init; } = new(LogWindow, "Close the log", [KeyCode.Escape]);
    public KeyBinding logPageUp { get; init; } = new(LogWindow, "Scroll a page up", [KeyCode.PageUp]);
    public KeyBinding logPageDown { get; init; } = new(LogWindow, "Scroll a page down", [KeyCode.PageDown]);
    public KeyBinding logOldest { get; init; } = new(LogWindow, "Oldest line", [KeyCode.Home]);
    public KeyBinding logNewest { get; init; } = new(LogWindow, "Newest line", [KeyCode.End]);
    public KeyBinding logScroll { get; init; } = new(LogWindow, "Scroll", [], "Wheel / drag");

    // The controls panel itself, and the window.
    public KeyBinding controls { get; init; } = new(Everywhere, "Show the controls", [KeyCode.H, KeyCode.F1]);
    public KeyBinding closeControls { get; init; } = new(Everywhere, "Close the controls", [KeyCode.Escape, KeyCode.H, KeyCode.F1]);
    public KeyBinding fullScreen { get; init; } = new(Everywhere, "Full screen on / off", [KeyCode.F11]);

    // The controls panel's pages, where a small window holds only part of the table at a legible size.
    public KeyBinding previousControlsPage { get; init; } = new(Everywhere, "Controls: page back", [KeyCode.LeftArrow]);
    public KeyBinding nextControlsPage { get; init; } = new(Everywhere, "Controls: next page", [KeyCode.RightArrow]);
    public KeyBinding turnControlsPage { get; init; } = new(Everywhere, "Controls: turn page", [], "Wheel");

    /// <summary>Every line, in the order the controls panel lists them (grouped by <see cref="KeyBinding.group"/>).</summary>
    public IReadOnlyList<KeyBinding> all =>
    [
        driveLeft, driveRight, raise, lower, morePower, lessPower, fine, fire, pause,
        moveStick, aimStick, fineAimStick, powerWheel, fireButton,
        leaveResult, playAgain,
        mute, volumeDown, volumeUp,
        resume, previousButton, nextButton, pressButton,
        localBattle, botLevel, findMatch, openGarage, quit, playAsGuest, notNow,
        previousTank, nextTank, closeGarage, chooseTank, pickCard,
        logWindow, closeLog, logPageUp, logPageDown, logOldest, logNewest, logScroll,
        controls, closeControls, fullScreen, previousControlsPage, nextControlsPage, turnControlsPage,
    ];
}
