using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The battles' pause: Escape opens the pause panel (Resume, Controls, Main menu) instead of leaving, and
/// Main menu asks once more ("Leave the battle?", Leave or Stay). In the local battle nothing of the battle
/// moves meanwhile: game time stands still (<see cref="Time.timeScale"/>), the turn manager calls no tank, and
/// the sticks take no finger. Online the other machine plays on, so the clock runs (<see cref="stopsTime"/>
/// false) and the panel says so; only this player's input waits. On the panel Escape resumes (or, on the
/// question, stays), Up/Down choose a button and Enter presses it. H or F1 shows the controls panel, over a
/// paused battle. Once a result panel shows there is nothing left to lose: Escape leaves at once, and H or F1
/// shows the controls over the result.
/// </summary>
public sealed class BattlePause : Behaviour
{
    /// <summary>The full-screen shade that holds both boxes.</summary>
    public GameObject? panel;

    /// <summary>The box with Resume, Controls and Main menu.</summary>
    public GameObject? menuBox;

    /// <summary>The box with the question and Leave / Stay.</summary>
    public GameObject? askBox;

    public Button? btnResume;
    public Button? btnControls;
    public Button? btnMainMenu;
    public Button? btnLeave;
    public Button? btnStay;

    /// <summary>The lit frame placed behind the button that Enter presses.</summary>
    public RectTransform? focusRing;

    public ControlsPanel? controls;
    public GameObject? panelVictory;
    public GameObject? panelDefeat;

    /// <summary>Whether pausing stops game time; false online, where the battle goes on.</summary>
    public bool stopsTime = true;

    /// <summary>What leaving does; without it the menu scene is loaded.</summary>
    public Action? leave;

    /// <summary>Behaviours switched off while paused: the local battle's turn manager, which calls the tank in turn.</summary>
    public List<Behaviour> halted = new();

    /// <summary>The sticks: they let go of their finger and take none while paused.</summary>
    public List<JoystickControl> sticks = new();

    [NonSerialized] private readonly List<Behaviour> haltedNow = new();
    [NonSerialized] private bool paused;
    [NonSerialized] private bool timeStopped;
    [NonSerialized] private float scaleBefore = 1;
    [NonSerialized] private int changedFrame = -1;
    [NonSerialized] private Button? lit;

    public bool isPaused => paused;

    /// <summary>Whether the "Leave the battle?" question shows.</summary>
    public bool asking => paused && askBox is { activeSelf: true };

    /// <summary>
    /// Whether the battle's own keys wait in this frame: paused, or paused or resumed by this frame's key
    /// (Enter that pressed Resume must not also play the result's "Play again", Space not also fire).
    /// </summary>
    public bool holdsKeys => paused || changedFrame == Time.frameCount;

    /// <summary>The button Enter presses now, while the panel shows.</summary>
    public Button? litButton => paused && panel is { activeSelf: true } ? lit : null;

    private bool resultShown => panelVictory is { activeSelf: true } || panelDefeat is { activeSelf: true };

    protected override void Update()
    {
        var keys = KeyBindings.current;
        if (resultShown)
        {
            // The result takes the screen (online it may come while paused): nothing is left to pause.
            if (paused)
            {
                controls?.Close();
                Resume();
            }
            if (holdsKeys || DebugLogWindow.TookEscape || controls is { TookKeys: true })
                return;
            if (keys.leaveResult.Down())
                LeaveNow();
            else if (keys.controls.Down())
                controls?.Open(from: KeyBindings.Result);
            return;
        }
        // The open log window keeps Escape, the controls panel its keys.
        if (DebugLogWindow.TookEscape || controls is { TookKeys: true } || changedFrame == Time.frameCount)
            return;
        if (!paused)
        {
            if (keys.pause.Down())
            {
                Pause();
            }
            else if (keys.controls.Down() && controls is not null)
            {
                Pause();
                ShowControls(backToBattle: true);
            }
            return;
        }
        if (keys.resume.Down())
        {
            if (asking)
                Stay();
            else
                Resume();
        }
        else if (keys.controls.Down())
        {
            ShowControls(backToBattle: false);
        }
        else if (keys.previousButton.Down())
        {
            Step(-1);
        }
        else if (keys.nextButton.Down())
        {
            Step(1);
        }
        else if (keys.pressButton.Down() && lit is { } button && button.IsInteractable())
        {
            button.onClick.Invoke();
        }
    }

    /// <summary>Opens the pause panel; in the local battle the battle stands still from this frame on.</summary>
    public void Pause()
    {
        if (paused || resultShown)
            return;
        paused = true;
        changedFrame = Time.frameCount;
        foreach (var stick in sticks)
        {
            stick.Cancel();
            stick.enabled = false;
        }
        if (stopsTime)
        {
            scaleBefore = Time.timeScale;
            Time.timeScale = 0;
            timeStopped = true;
            foreach (var behaviour in halted)
            {
                if (behaviour is { isDestroyed: false, enabled: true })
                {
                    behaviour.enabled = false;
                    haltedNow.Add(behaviour);
                }
            }
        }
        ShowMenu(btnResume);
    }

    /// <summary>Closes the panel and lets the battle go on where it stood.</summary>
    public void Resume()
    {
        if (!paused)
            return;
        paused = false;
        changedFrame = Time.frameCount;
        panel?.SetActive(false);
        foreach (var stick in sticks)
        {
            if (!stick.isDestroyed)
                stick.enabled = true;
        }
        foreach (var behaviour in haltedNow)
        {
            if (!behaviour.isDestroyed)
                behaviour.enabled = true;
        }
        haltedNow.Clear();
        RestoreTime();
    }

    /// <summary>Main menu: asks whether to leave, with Stay lit, so a second Enter does not throw the battle away.</summary>
    public void Ask()
    {
        if (!paused)
            return;
        menuBox?.SetActive(false);
        askBox?.SetActive(true);
        Light(btnStay);
    }

    /// <summary>Stay: back from the question to the pause panel.</summary>
    public void Stay() => ShowMenu(btnMainMenu);

    /// <summary>Shows the controls panel over the paused battle; closed, it returns to the pause panel or to the battle.</summary>
    public void ShowControls(bool backToBattle)
    {
        if (!paused || controls is null)
            return;
        panel?.SetActive(false);
        controls.Open(from: backToBattle ? KeyBindings.Battle : KeyBindings.Pause, closed: () =>
        {
            if (!paused)
                return;
            if (backToBattle)
                Resume();
            else
                ShowMenu(btnControls);
        });
    }

    /// <summary>Leaves the battle for the menu, as the battle's own way out does (online: the match is left).</summary>
    public void LeaveNow()
    {
        RestoreTime();
        if (leave is not null)
            leave();
        else
            SceneManager.LoadScene(GameUtility.MENU_INDEX);
    }

    protected override void OnDestroy() => RestoreTime();

    // Game time belongs to the loop, not to the scene: a scene left while paused must not leave the next one standing still.
    private void RestoreTime()
    {
        if (!timeStopped)
            return;
        timeStopped = false;
        Time.timeScale = scaleBefore;
    }

    private void ShowMenu(Button? focus)
    {
        panel?.SetActive(true);
        askBox?.SetActive(false);
        menuBox?.SetActive(true);
        Light(focus);
    }

    private Button[] Shown() =>
        (asking ? new[] { btnLeave, btnStay } : new[] { btnResume, btnControls, btnMainMenu }).OfType<Button>().ToArray();

    private void Step(int by)
    {
        var buttons = Shown();
        if (buttons.Length == 0)
            return;
        var at = Array.IndexOf(buttons, lit);
        Light(buttons[((at < 0 ? 0 : at + by) % buttons.Length + buttons.Length) % buttons.Length]);
    }

    private void Light(Button? button)
    {
        lit = button;
        if (focusRing is null)
            return;
        if (button?.GetComponent<RectTransform>() is not { } target)
        {
            focusRing.gameObject.SetActive(false);
            return;
        }
        // The ring sits in the button's own box, under everything the box holds, a little larger than the button.
        focusRing.transform.SetParent(target.transform.parent, false);
        focusRing.transform.SetAsFirstSibling();
        focusRing.anchorMin = target.anchorMin;
        focusRing.anchorMax = target.anchorMax;
        focusRing.pivot = target.pivot;
        focusRing.anchoredPosition = target.anchoredPosition;
        focusRing.sizeDelta = target.sizeDelta + new Vec2(20, 20);
        focusRing.gameObject.SetActive(true);
    }
}
