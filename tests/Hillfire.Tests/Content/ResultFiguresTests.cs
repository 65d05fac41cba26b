/*
 * Steps one whole battle headless and checks the text of its result panel against figures worked
 * out from the battle's own events. The constructor builds the host and loads the battle scene;
 * the test then collects every blast reported while it steps the host, and counts shots, hits and
 * damage from that list. Cell reads the matching text from whichever panel is showing. Quit state
 * outlives an instance, so it is reset both before the scene loads and after the host is disposed.
 */
using Hillfire.Engine;
using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Tests.Content;

/// <summary>The result panel's figures after a whole headless battle that the pilot plays against a bot of a level drawn at random.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ResultFiguresTests : IDisposable
{
    private readonly HeadlessHost host;

    public ResultFiguresTests()
    {
        Debug.echoToConsole = false;
        var scenes = new SceneRegistry();
        Scenes.RegisterAll(scenes, new LocalBattleOptions { autoplay = true, difficulty = BotDifficulty.Random });
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = 3 });
        Application.ResetQuit();
        host.LoadScene(GameUtility.GAMEPVE_INDEX);
    }

    public void Dispose()
    {
        host.Dispose();
        Application.ResetQuit();
    }

    /// <summary>
    /// The two sides' cells share their names, so row picks by order among the texts found: 0 is
    /// the player, 1 the bot. A missing cell makes ElementAt throw.
    /// </summary>
    private static string Cell(GameObject panel, string name, int row) =>
        panel.transform.Find("Box")!.Find("Stats")!.gameObject.GetComponentsInChildren<Text>().Where(t => t.name == name).ElementAt(row).text;

    [Fact]
    public void The_result_panel_shows_each_sides_shots_hits_and_damage_dealt_the_battles_time_and_the_level_drawn()
    {
        var manager = GameManager.instance!;
        var reports = new List<BlastReport>();
        manager.blasted += reports.Add;
        var frames = 0;
        // The count goes up before the panels are looked at, so it ends one above the steps taken:
        // a panel that shows after 3 steps leaves frames at 4.
        while (frames++ < 30_000 && !(manager.panelVictory!.activeSelf || manager.panelDefeat!.activeSelf))
            host.Step();
        host.Step();
        var panel = manager.panelVictory!.activeSelf ? manager.panelVictory : manager.panelDefeat!;
        Assert.True(panel.activeSelf, "the battle did not end");

        var own = manager.clientPlayer!.TeamIndex;
        var loser = manager.listGroupPlayer.Single(t => t[0].HP <= 0)[0];
        for (var row = 0; row < 2; row++)
        {
            var team = row == 0 ? own : 1 - own;
            var fired = reports.Where(r => r.shooterTeam == team).ToList();
            Assert.Equal($"{fired.Count}", Cell(panel, "Shots", row));
            // A blast counts as one hit however many opposing tanks it reaches, and as none if it
            // reaches only the shooter's own team.
            Assert.Equal($"{fired.Count(r => r.hits.Any(h => h.tank.TeamIndex != team))}", Cell(panel, "Hits", row));
            if (loser.TeamIndex == team)
                continue;
            // The winner took all the loser's hit points but what the loser's own blasts took.
            var ownGoals = reports.Where(r => r.shooterTeam == loser.TeamIndex).SelectMany(r => r.hits).Where(h => h.tank == loser).Sum(h => h.damage + MathF.Min(0, h.hpLeft));
            // Adding a negative hpLeft drops overkill: a blast of 30 that leaves -10 counts 20, so
            // the winner's cell must show ShownHp(80).
            Assert.Equal($"{TankNames.ShownHp(100 - ownGoals)}", Cell(panel, "Damage", row));
        }
        Assert.Equal([BattleStatsPanel.PlayerRow, BattleStatsPanel.BotRow], new[] { Cell(panel, "Name", 0), Cell(panel, "Name", 1) }.Select(n => n.Replace("<b>", "").Replace("</b>", "")));

        var footer = Cell(panel, "Footer", 0);
        var level = manager.GetComponent<PveBehaviour>()!.level!.Value;
        Assert.NotEqual(BotDifficulty.Random, level);
        Assert.Contains($"Battle time {BattleStatsPanel.Clock(manager.endedAfter!.Value)}", footer, StringComparison.Ordinal);
        Assert.Contains($"CPU level {level} (drawn at random)", footer, StringComparison.Ordinal);
        // The battle's own time: the result panel shows a moment after the end.
        Assert.InRange(manager.endedAfter.Value, (frames - 90) / 60f, frames / 60f);
    }
}
