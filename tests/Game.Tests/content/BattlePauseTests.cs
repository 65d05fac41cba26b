using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Tests.content;

/// <summary>
/// The local battle's pause, in the real scene: Escape stops the battle under a panel instead of leaving it,
/// nothing of the battle moves and no input reaches it while paused, and leaving asks once more.
/// </summary>
public sealed class BattlePauseTests
{
    /// <summary>The local battle on seed 3, where the player has the first turn, once the player's panel shows.</summary>
    internal sealed class LocalBattle : IDisposable
    {
        public LocalBattle(KeyBindings? keys = null, int width = 1280, int height = 720)
        {
            Debug.echoToConsole = false;
            var scenes = new SceneRegistry();
            Scenes.RegisterAll(scenes, new LocalBattleOptions());
            // Leaving loads a stand-in menu: the real one would look for a service.
            scenes.Register(GameUtility.MENU_INDEX, "Menu", static () => _ = new GameObject("Menu stand-in"));
            host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = 3, width = width, height = height });
            if (keys is not null)
                KeyBindings.current = keys;
            host.LoadScene(GameUtility.GAMEPVE_INDEX);
            Assert.True(host.RunUntil(() => ui.panelControl is { activeInHierarchy: true }, 600), "the player's turn");
            // Let the tanks settle on the ground.
            host.Step(90);
        }

        public HeadlessHost host { get; }

        public static T Find<T>() where T : Component =>
            SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(static g => g.GetComponentsInChildren<T>(includeInactive: true)).First();

        public BattlePause pause => Find<BattlePause>();
        public ControlsPanel controls => Find<ControlsPanel>();
        public GameManager manager => GameManager.instance!;
        public PlayerControlUI ui => Find<PlayerControlUI>();
        public Actor player => manager.clientPlayer!;
        public Actor bot => manager.listGroupPlayer.Select(static t => t[0]).First(a => a != player);

        public bool InMenu => SceneManager.GetActiveScene().buildIndex == GameUtility.MENU_INDEX;

        public void Press(KeyCode key, int frames = 2)
        {
            host.PressKey(key);
            host.Step(frames);
        }

        public Vec2 Screen(RectTransform rect, Vec2 local) => LocalBattleFingers.LocalToScreen(rect, local);

        /// <summary>An aim toward the bot at half power, as a finger would leave the stick, so a shot flies a while.</summary>
        public void AimAtBot()
        {
            var side = bot.transform.position.x < player.transform.position.x ? -1f : 1f;
            ui.joyAngle!.direction = new Vec2(side * 0.4f, 0.4f);
            host.Step(3);
        }

        public void Dispose() => host.Dispose();
    }

    // Where everything that moves in a battle stands: the tanks, their guns, the shells, the stamina and game time.
    private static string Still(LocalBattle b)
    {
        var tanks = b.manager.listGroupPlayer.SelectMany(static t => t).Select(static a =>
        {
            var gun = a.GetComponentsInChildren<Gun>()[0];
            var shells = string.Join(",", gun.bulletObjects.Select(static s => $"{s.gameObject.activeSelf}:{s.transform.position}"));
            return $"{a.transform.position} {a.transform.rotation} {gun.transform.rotation} {a.STAMINA} [{shells}]";
        });
        return $"{Time.time} turn {b.manager.nextTeamSelect} {string.Join(" | ", tanks)} aim {b.ui.joyAngle!.direction} move {b.ui.joyMovement!.direction}";
    }

    [Fact]
    public void Paused_in_the_players_turn_neither_keys_nor_the_mouse_reach_the_tank_until_Escape_resumes()
    {
        using var b = new LocalBattle();
        b.AimAtBot();
        b.Press(KeyCode.Escape);
        Assert.True(b.pause.isPaused);
        Assert.True(b.pause.panel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        var before = Still(b);

        // Keys held, a drag over the aim stick and a click on the fire button (Space would press the lit Resume).
        b.host.KeyDown(KeyCode.A);
        b.host.KeyDown(KeyCode.E);
        var stick = b.ui.joyAngle!.area_rect!;
        b.host.TouchDown(0, b.Screen(stick, Vec2.zero));
        b.host.Step();
        b.host.TouchMove(0, b.Screen(stick, new Vec2(-60, -40)));
        b.host.Step(120);
        b.host.TouchUp(0);
        b.host.KeyUp(KeyCode.A);
        b.host.KeyUp(KeyCode.E);
        b.host.Click(b.Screen(b.ui.btnShoot!.GetComponent<RectTransform>()!, Vec2.zero));
        b.host.Step(60);
        Assert.Equal(before, Still(b));
        Assert.True(b.ui.panelControl!.activeInHierarchy);

        b.Press(KeyCode.Escape);
        Assert.False(b.pause.isPaused);
        Assert.False(b.pause.panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Resumed, the keys drive again.
        var x = b.player.transform.position.x;
        b.host.KeyDown(KeyCode.D);
        b.host.Step(30);
        b.host.KeyUp(KeyCode.D);
        Assert.True(b.player.transform.position.x > x + 0.2f, $"{x} to {b.player.transform.position.x}");
    }

    [Fact]
    public void Paused_while_a_shell_flies_the_shell_the_tanks_and_game_time_stand_still()
    {
        using var b = new LocalBattle();
        b.AimAtBot();
        b.Press(KeyCode.Space);
        b.host.Step(10);
        Assert.Contains(b.player.GetComponentsInChildren<Gun>()[0].bulletObjects, static s => s.gameObject.activeSelf);
        b.Press(KeyCode.Escape);
        var before = Still(b);
        b.host.Step(300);
        Assert.Equal(before, Still(b));

        b.Press(KeyCode.Escape);
        b.host.Step(5);
        Assert.NotEqual(before, Still(b));
    }

    [Fact]
    public void Paused_the_moment_the_bots_gun_is_on_its_aim_the_bot_does_not_fire_until_resumed()
    {
        using var b = new LocalBattle();
        // The player's turn passes with a shot; the bot then drives and turns its gun.
        b.AimAtBot();
        b.Press(KeyCode.Space);
        var bot = (BotBehaviour)b.bot;
        Assert.True(b.host.RunUntil(() => b.manager.nextTeamSelect == bot.TeamIndex && bot.finishMove, 1800), "the bot's aim");
        var gun = bot.gunUsed!;
        bool Flying() => gun.bulletObjects.Any(static s => s.gameObject.activeSelf);
        // The frame its gun reaches the aim, the bot fires on its next call.
        Assert.True(b.host.RunUntil(() => Rotation.Angle(gun.transform.rotation, bot.gunAngle) < 0.01f, 600), "the gun on its aim");
        Assert.False(Flying());
        b.pause.Pause();
        var before = Still(b);
        // Ten seconds of frames.
        b.host.Step(600);
        Assert.False(Flying());
        Assert.Equal(before, Still(b));

        b.Press(KeyCode.Escape);
        Assert.True(Flying());
    }

    [Fact]
    public void Main_menu_asks_once_more_with_Stay_lit_and_the_keys_choose_and_press_the_panels_buttons()
    {
        using var b = new LocalBattle();
        var pause = b.pause;
        b.Press(KeyCode.Escape);
        Assert.Same(pause.btnResume, pause.litButton);

        // Down twice lights Main menu; Enter asks.
        b.Press(KeyCode.DownArrow);
        Assert.Same(pause.btnControls, pause.litButton);
        b.Press(KeyCode.DownArrow);
        Assert.Same(pause.btnMainMenu, pause.litButton);
        b.Press(KeyCode.Return);
        Assert.True(pause.asking);
        Assert.Same(pause.btnStay, pause.litButton);

        // A second Enter stays: the battle is not thrown away by a double press.
        b.Press(KeyCode.Return);
        Assert.False(pause.asking);
        Assert.True(pause.isPaused);
        Assert.Same(pause.btnMainMenu, pause.litButton);

        // Escape on the question stays too, and on the panel resumes.
        b.Press(KeyCode.Return);
        Assert.True(pause.asking);
        b.Press(KeyCode.Escape);
        Assert.False(pause.asking);
        Assert.True(pause.isPaused);

        // Asked again, Left lights Leave and Enter leaves; game time runs again in the menu.
        b.Press(KeyCode.Return);
        b.Press(KeyCode.LeftArrow);
        Assert.Same(pause.btnLeave, pause.litButton);
        b.Press(KeyCode.Return);
        Assert.True(b.InMenu);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_panels_buttons_work_with_the_mouse_as_their_keys_do()
    {
        using var b = new LocalBattle();
        var pause = b.pause;
        b.Press(KeyCode.Escape);
        pause.btnMainMenu!.onClick.Invoke();
        Assert.True(pause.asking);
        pause.btnStay!.onClick.Invoke();
        Assert.False(pause.asking);
        pause.btnResume!.onClick.Invoke();
        Assert.False(pause.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void H_shows_the_controls_over_a_paused_battle_and_closing_them_goes_back_where_they_were_opened()
    {
        using var b = new LocalBattle();
        var pause = b.pause;
        var controls = b.controls;

        // Opened from the battle, they close back to the battle.
        b.Press(KeyCode.H);
        Assert.True(controls.isOpen);
        Assert.True(pause.isPaused);
        Assert.False(pause.panel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        b.Press(KeyCode.Escape);
        Assert.False(controls.isOpen);
        Assert.False(pause.isPaused);
        Assert.Equal(1f, Time.timeScale);

        // Opened from the pause panel, they close back to it.
        b.Press(KeyCode.Escape);
        pause.btnControls!.onClick.Invoke();
        b.host.Step();
        Assert.True(controls.isOpen);
        Assert.False(pause.panel.activeSelf);
        b.Press(KeyCode.F1);
        Assert.False(controls.isOpen);
        Assert.True(pause.panel.activeSelf);
        Assert.Same(pause.btnControls, pause.litButton);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_open_log_window_takes_Escape_first()
    {
        using var b = new LocalBattle();
        var log = DebugLogWindow.Ensure();
        log.Show(true);
        b.host.Step();
        b.Press(KeyCode.Escape);
        Assert.False(log.isOpen);
        Assert.False(b.pause.isPaused);
        b.Press(KeyCode.Escape);
        Assert.True(b.pause.isPaused);
    }

    [Fact]
    public void On_a_result_panel_Escape_goes_to_the_menu_at_once_and_H_shows_the_controls()
    {
        using var b = new LocalBattle();
        b.bot.HP = 0;
        b.manager.CheckGameOver();
        Assert.True(b.host.RunUntil(() => b.manager.panelVictory!.activeSelf, 300), "the victory panel");
        b.Press(KeyCode.H);
        Assert.True(b.controls.isOpen);
        Assert.False(b.pause.isPaused);
        // The first Escape closes the controls, the next leaves.
        b.Press(KeyCode.Escape);
        Assert.False(b.controls.isOpen);
        Assert.False(b.InMenu);
        b.Press(KeyCode.Escape);
        Assert.True(b.InMenu);
    }
}
