/*
 * Plays autoplayed battles frame by frame and checks what the player is shown: the turn banner,
 * floating damage, burst and grave, result panels and the bot's paint. The base class loads the
 * battle on a fixed seed, and each test then steps the host itself, reading the rules' state from
 * GameManager.instance and the display from the feedback component or the scene's root objects.
 * Times are counted in frames, at 60 to the second. The last test needs no battle in play, only
 * the tank catalogue.
 */
using Hillfire.Engine;
using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Tests.Content;

/// <summary>The local battle's feedback in a whole headless battle: the turn banner, the numbers and the panels.</summary>
[Collection(ProcessWideState.Name)]
public sealed class LocalBattleFeedbackTests : AutoplayedBattleTest
{
    /// <summary>
    /// Searches root objects only, and throws unless exactly one of them carries the component.
    /// </summary>
    private static LocalBattleFeedback Feedback() =>
        SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.GetComponent<LocalBattleFeedback>()).Single(f => f is not null)!;

    [Fact]
    public void Every_turn_opens_with_a_banner_naming_whose_turn_it_is()
    {
        host.Step(2);
        var manager = GameManager.instance!;
        // Which side opens is read from the manager rather than assumed from the seed.
        var expected = manager.nextTeamSelect == manager.clientPlayer!.TeamIndex ? "Your turn" : "CPU's turn";
        Assert.Contains(expected, Feedback().bannerShown ?? "", StringComparison.Ordinal);
        // Turns the banner's time into frames, with five to spare for it to be cleared.
        host.Step((int)(LocalBattleFeedback.BannerSeconds * 60) + 5);
        Assert.Null(Feedback().bannerShown);
    }

    [Fact]
    public void Every_blast_floats_its_damage_over_each_tank_hit_or_a_miss()
    {
        var manager = GameManager.instance!;
        var reports = new List<BlastReport>();
        // Subscribed before the first step, so that the first blast is counted too.
        manager.blasted += reports.Add;
        var shown = new List<string>();
        for (var frame = 0; frame < 6000 && reports.Count < 3; frame++)
        {
            // The texts are taken in the very step that brought the report, before later frames
            // can clear them. One entry is added per such step, so shown[i] belongs to reports[i]
            // as long as a step brings one blast.
            var before = reports.Count;
            host.Step();
            if (reports.Count > before)
                shown.Add(string.Join(" ", Feedback().floatingShown));
        }

        Assert.Equal(3, reports.Count);
        for (var i = 0; i < reports.Count; i++)
        {
            if (reports[i].hits.Count == 0)
                Assert.Contains("Miss", shown[i], StringComparison.Ordinal);
            // The cast drops the fraction: damage of 37.9 is looked for as "-37".
            foreach (var hit in reports[i].hits)
                Assert.Contains($"-{(int)hit.damage}", shown[i], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_destroyed_tank_bursts_then_gets_its_grave_and_the_result_follows_within_a_second_and_a_half()
    {
        var manager = GameManager.instance!;
        var frame = 0;
        // Stops on the first frame in which some team's first tank has no HP left; the frame limit
        // keeps a stalled battle from looping for ever.
        while (frame < 30_000 && manager.listGroupPlayer.All(t => t[0].HP > 0))
        {
            host.Step();
            frame++;
        }
        Assert.True(frame < 30_000, "no tank was destroyed");
        var destroyedAt = frame;
        bool Result() => manager.panelVictory!.activeSelf || manager.panelDefeat!.activeSelf;
        // On the frame of destruction only the burst may exist: the grave and the result must both
        // come later.
        Assert.False(Result());
        Assert.Empty(Roots("Grave(Clone)"));
        Assert.NotEmpty(Roots("Tank burst(Clone)"));
        while (!Result() && frame - destroyedAt < 200)
        {
            host.Step();
            frame++;
        }
        Assert.True(Result());
        // 30 to 90 frames is 0.5 to 1.5 seconds. The loop above runs on to 200, so a late result
        // fails here with its actual delay.
        Assert.InRange(frame - destroyedAt, 30, 90);
        Assert.NotEmpty(Roots("Grave(Clone)"));

        // Play again: a fresh battle in the same scene.
        var panel = manager.panelVictory!.activeSelf ? manager.panelVictory : manager.panelDefeat!;
        var again = panel.GetComponentsInChildren<Button>().Single(b => b.name == "Play again button");
        again.onClick.Invoke();
        host.Step(3);
        // A different manager object shows that the battle was rebuilt, not merely reset.
        Assert.NotSame(manager, GameManager.instance);
        Assert.All(GameManager.instance!.listGroupPlayer, t => Assert.Equal(100, t[0].HP));
    }

    /// <summary>
    /// Destroyed objects are filtered out, so that one still listed by the scene does not count.
    /// </summary>
    private static List<GameObject> Roots(string name) =>
        [.. SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.name == name && !g.isDestroyed)];

    [Fact]
    public void The_bots_tank_is_painted_in_the_cpus_colours_and_the_players_keeps_its_own()
    {
        host.Step(2);
        var manager = GameManager.instance!;
        var bot = manager.listGroupPlayer.Select(t => t[0]).OfType<BotBehaviour>().Single();
        var player = manager.clientPlayer!;
        Color Chassis(Component tank) => tank.transform.children.Single(c => c.name == "Chassis").gameObject.GetComponent<Renderer>()!.color;
        Assert.Equal(LocalBattleNames.botBody, Chassis(bot));
        Assert.NotEqual(LocalBattleNames.botBody, Chassis(player));
    }

    [Fact]
    public void A_bot_of_any_model_is_painted_apart_from_that_models_own_colours()
    {
        var catalogue = Catalogue.Load();
        foreach (var entry in catalogue.tanks)
        {
            var player = Hillfire.Engine.Object.Instantiate(entry.body!);
            var bot = Hillfire.Engine.Object.Instantiate(entry.body!);
            // Both tanks come from the same body and only this one is painted, so a colour that
            // matches below means the paint did not change that part enough to tell them apart.
            LocalBattleNames.PaintAsBot(bot);

            foreach (var part in new[] { "Chassis", "Turret" })
            {
                var mine = player.transform.children.Single(c => c.name == part).gameObject.GetComponent<Renderer>()!.color;
                var theirs = bot.transform.children.Single(c => c.name == part).gameObject.GetComponent<Renderer>()!.color;
                Assert.NotEqual(mine, theirs);
            }
        }
    }
}
