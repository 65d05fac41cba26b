using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// Scene 1, the local battle: the player's tank against one bot on a random ground variant, turn after turn,
/// until the victory or the defeat panel. With <see cref="LocalBattleOptions.autoplay"/> the pilot plays the
/// player's side; with <see cref="LocalBattleOptions.untilResult"/> the result is printed and the game stops.
/// The options come with the scene's registration.
/// </summary>
public static class LocalBattleScene
{
    /// <summary>The battle's pause panel and the controls panel it opens, over <paramref name="hud"/>; the online battle has the same.</summary>
    public static BattlePause Pause(LocalBattleHud.HudWidgets hud, bool online)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var pause = BattlePausePanel.Build(online, ControlsPanel.Build());
        pause.panelVictory = hud.panelVictory;
        pause.panelDefeat = hud.panelDefeat;
        pause.sticks.AddRange(new[] { hud.controlUI.joyMovement, hud.controlUI.joyAngle }.OfType<mirelok.UI.JoystickControl>());
        return pause;
    }

    public static void Build(LocalBattleOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var field = GroundVariants.FieldSize;
        var rig = BattleRig.CameraRig(new Vec3(field.x / 2, 7, -10), 9);
        BattleRig.Sound();
        // The set-up has the selector place a variant when the scene starts.
        GroundVariants.CreateSelector();

        var hud = LocalBattleHud.Build(rig.GetComponent<Camera>()!, playAgain: true);
        rig.keepClear.AddRange(hud.keepClear);

        var manager = new GameObject("Game manager").AddComponent<GameManager>();
        manager.ripPrefab = BattleRig.Grave();
        manager.panelVictory = hud.panelVictory;
        manager.panelDefeat = hud.panelDefeat;
        manager.btnMainMenu = hud.mainMenuButtons;
        foreach (var again in hud.playAgainButtons)
            again.onClick.AddListener(static () => SceneManager.LoadScene(GameUtility.GAMEPVE_INDEX));
        // A destroyed tank bursts before its grave marker stands, and the result follows that moment.
        manager.burstPrefab = BattleRig.TankBurst();
        manager.graveDelay = 0.7f;
        manager.resultDelay = 1.3f;

        var pve = manager.gameObject.AddComponent<PveBehaviour>();
        pve.configAble = Catalogue.Load();
        pve.controlUI = hud.controlUI;
        pve.healthBarGroup = hud.healthBarGroup;
        pve.healthBarPrefab = hud.healthBarPrefab;
        pve.groundSize = field;
        pve.difficulty = options.difficulty;

        var input = new GameObject("Battle input");
        var fingers = input.AddComponent<LocalBattleFingers>();
        var keys = input.AddComponent<LocalBattleKeys>();
        keys.controlUI = hud.controlUI;
        keys.fingers = fingers;
        fingers.fineDragArea = hud.controlUI.joyAngle?.area_rect;
        keys.playAgainButtons = hud.playAgainButtons;
        keys.pause = Pause(hud, online: false);
        // Paused, the turn manager calls no tank: the bot neither turns its gun nor fires.
        keys.pause.halted.Add(manager);
        var hint = BattleKeyHint.Build(hud);
        // The line gives way to the compact panel of a small window, where it would stand under the sticks' captions.
        if (hud.hudFit is { } hudFit)
            hudFit.keyHint = hint.transform.parent?.GetComponent<Hillfire.Engine.UI.RectTransform>();
        input.AddComponent<LocalBattleNames>();
        var sounds = LocalBattleSounds.Create(input);
        sounds.buttonsRoot = hud.canvas?.gameObject;
        sounds.note = hud.soundNote;
        sounds.noteBox = hud.soundNote?.transform.parent?.gameObject;
        var feedback = input.AddComponent<LocalBattleFeedback>();
        feedback.canvas = hud.canvas;
        feedback.healthBarGroup = hud.healthBarGroup;
        feedback.readOut = hud.controlUI.panelShootInfo;
        feedback.controls = hud.controls;
        if (hud.soundNote?.transform.parent?.GetComponent<Hillfire.Engine.UI.RectTransform>() is { } note)
            feedback.panels = [note];
        var figures = input.AddComponent<BattleStatsPanel>();
        figures.panels = [hud.panelVictory, hud.panelDefeat];
        figures.areas = hud.resultStats;
        if (options.autoplay)
        {
            var pilot = input.AddComponent<LocalBattlePilot>();
            pilot.controlUI = hud.controlUI;
            pilot.fingers = fingers;
        }
        if (options.untilResult)
        {
            var result = input.AddComponent<LocalBattleResult>();
            result.panelVictory = hud.panelVictory;
            result.panelDefeat = hud.panelDefeat;
        }
    }
}
