using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// Scene 2, the online battle: the local battle's panel, health bars and result panels, with a turn banner
/// and the names over the bars, run by <see cref="PvpBehaviour"/>. The ground selector holds every variant
/// unseeded; the battle places the match's variant with the match's seed. With
/// <see cref="OnlineBattleOptions.autoplay"/> the pilot plays this machine's side; with
/// <see cref="OnlineBattleOptions.untilResult"/> the result is printed and the game stops.
/// </summary>
public static class OnlineBattleScene
{
    public static void Build(OnlineBattleOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var field = GroundVariants.FieldSize;
        var rig = BattleRig.CameraRig(new Vec3(field.x / 2, 7, -10), 9);
        BattleRig.Sound();
        GroundVariants.CreateSelector();

        var hud = LocalBattleHud.Build(rig.GetComponent<Camera>()!);
        rig.keepClear.AddRange(hud.keepClear);

        var go = new GameObject("Online battle");
        var pvp = go.AddComponent<PvpBehaviour>();
        // The match that the menu's matchmaking made, kept by the database manager that survived into this scene.
        pvp.match = Project.Data.GameDatabase.instance?.CurrentMatch();
        pvp.ripPrefab = BattleRig.Grave();
        pvp.panelVictory = hud.panelVictory;
        pvp.panelDefeat = hud.panelDefeat;
        pvp.btnMainMenu = hud.mainMenuButtons;
        pvp.configAble = Catalogue.Load();
        pvp.controlUI = hud.controlUI;
        pvp.healthBarGroup = hud.healthBarGroup;
        pvp.healthBarPrefab = hud.healthBarPrefab;

        var status = OnlineBattleStatus.Build(hud.healthBarGroup.transform.parent!, pvp, hud.panelVictory, hud.panelDefeat);
        // In a window narrower than 16:9 the bars give way to the banner between them.
        hud.healthBarsFit!.keepClearOf = status.banner?.transform.parent?.GetComponent<RectTransform>();
        // The banner between the bars needs a wider canvas than the local battle's screen: the bars at their
        // narrowest beside it.
        if (hud.canvasFit is { } fit)
            fit.smallestCanvas = new Vec2(MathF.Max(fit.smallestCanvas.x, OnlineBattleStatus.BannerWidth + 2 * (40 + 200 + 16)), fit.smallestCanvas.y);
        // The banner stays up through the battle: the camera keeps the tanks below it as below the bars.
        if (hud.healthBarsFit.keepClearOf is { } banner)
            rig.keepClear.Add(banner);

        var input = new GameObject("Battle input");
        var fingers = input.AddComponent<LocalBattleFingers>();
        var keys = input.AddComponent<LocalBattleKeys>();
        keys.controlUI = hud.controlUI;
        keys.fingers = fingers;
        fingers.fineDragArea = hud.controlUI.joyAngle?.area_rect;
        // Paused, the match goes on; leaving from the panel leaves the match as the result's main-menu button does.
        keys.pause = LocalBattleScene.Pause(hud, online: true);
        keys.pause.leave = pvp.Leave;
        var hint = BattleKeyHint.Build(hud);
        // The line gives way to the compact panel of a small window, where it would stand under the sticks' captions.
        if (hud.hudFit is { } hudFit)
            hudFit.keyHint = hint.transform.parent?.GetComponent<Hillfire.Engine.UI.RectTransform>();
        var figures = input.AddComponent<BattleStatsPanel>();
        figures.panels = [hud.panelVictory, hud.panelDefeat];
        figures.areas = hud.resultStats;
        figures.pvp = pvp;
        figures.opponentName = () => status.opponentName;
        // The local battle's sounds and their keys (M, - and =), following this battle's turns and shots.
        var sounds = LocalBattleSounds.Create(input);
        sounds.pvp = pvp;
        sounds.buttonsRoot = hud.canvas?.gameObject;
        sounds.note = hud.soundNote;
        sounds.noteBox = hud.soundNote?.transform.parent?.gameObject;
        if (options.autoplay)
        {
            var pilot = input.AddComponent<OnlineBattlePilot>();
            pilot.pvp = pvp;
            pilot.controlUI = hud.controlUI;
            pilot.fingers = fingers;
        }
        if (options.untilResult)
        {
            var result = input.AddComponent<OnlineBattleResult>();
            result.panelVictory = hud.panelVictory;
            result.panelDefeat = hud.panelDefeat;
        }
    }
}
