using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Game.Tests.battle;

/// <summary>
/// The local battle's camera on the player's turn, over many grounds and window shapes: no tank stands under a
/// stick, the fire button, the stamina bar or a health bar.
/// </summary>
public sealed class CameraFramingTests
{
    private const int Seeds = 16;

    private static HeadlessHost Start(int seed, int width, int height)
    {
        Debug.echoToConsole = false;
        var scenes = new SceneRegistry();
        Scenes.RegisterAll(scenes, new LocalBattleOptions { difficulty = BotDifficulty.Easy });
        var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = seed, width = width, height = height });
        host.LoadScene(GameUtility.GAMEPVE_INDEX);
        return host;
    }

    // The player holds the turn and the camera has come to rest on its goal.
    private static bool PlayersTurnFramed(HeadlessHost host, int frames)
    {
        var rested = 0;
        for (var i = 0; i < frames && rested < 30; i++)
        {
            host.Step();
            var m = GameManager.instance;
            var rig = CameraFollower.instance;
            var mine = m?.clientPlayer is { } p && m.activeActorControl && m.nextTeamSelect == p.TeamIndex;
            rested = mine && rig!.cam is { } cam && Vec3.Distance(rig.targetPos, cam.transform.position) < 0.05f ? rested + 1 : 0;
        }
        return rested >= 30;
    }

    // Every tank against every control and panel, the right health bar included; what covers what, if any.
    private static IEnumerable<string> Covered(string when)
    {
        var cam = Camera.main!;
        var zones = CameraFollower.instance!.keepClear.Select(static z => (z.name, rect: ScreenRects.Of(z))).ToList();
        var bars = GameObject.Find("Health bars")!.transform;
        zones.AddRange(Enumerable.Range(0, bars.childCount).Select(i => ("Health bar " + i, ScreenRects.Of(bars.GetChild(i).GetComponent<RectTransform>()!))));
        Assert.True(zones.Count >= 6, "the controls and both health bars are kept clear of");
        foreach (var tank in GameManager.instance!.listGroupPlayer.SelectMany(static t => t))
        {
            var drawn = ScreenRects.Drawn(cam, tank.gameObject);
            foreach (var (name, rect) in zones.Where(z => z.rect.Overlaps(drawn)))
                yield return $"{when}: {tank.name} {ScreenRects.Show(drawn)} under {name} {ScreenRects.Show(rect)} (camera {cam.transform.position}, size {cam.orthographicSize:0.00})";
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 450)]
    [InlineData(640, 360)]
    [InlineData(640, 480)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void No_tank_stands_under_a_control_or_a_panel_on_the_players_turn(int width, int height)
    {
        var faults = new List<string>();
        for (var seed = 1; seed <= Seeds; seed++)
        {
            using var host = Start(seed, width, height);
            Assert.True(PlayersTurnFramed(host, 3000), $"seed {seed}: the player's turn framed");
            faults.AddRange(Covered($"seed {seed}"));

            // The bot driven to the right end of the ground, the player to the left end, where the sticks are, and
            // then beside the bot.
            var m = GameManager.instance!;
            var bot = m.listGroupPlayer.SelectMany(static t => t).Single(t => t != m.clientPlayer);
            foreach (var (tank, x) in new[] { (bot, GroundVariants.FieldSize.x - 1.5f), (m.clientPlayer!, 1.5f), (m.clientPlayer!, GroundVariants.FieldSize.x - 6) })
            {
                var at = tank.transform.position;
                tank.transform.position = new Vec3(x, at.y + 1, at.z);
                Assert.True(PlayersTurnFramed(host, 900), $"seed {seed}: framed again after {tank.name} moved");
                faults.AddRange(Covered($"seed {seed}, {tank.name} at x {x}"));
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
