/*
 * Builds the difficulty choice on a bare canvas in a headless host and drives it by button and by
 * key. The single test is one running sequence, in which each step starts from the level the last
 * one left.
 */
using Hillfire.Engine;
using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Tests.Content;

[Collection(ProcessWideState.Name)]
public sealed class DifficultyChoiceTests : IDisposable
{
    private readonly HeadlessHost host;

    public DifficultyChoiceTests()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "" });
        // With no stored level the choice reads Random, which the first assertion relies on.
        PlayerPrefs.DeleteKey(BotDifficulties.Setting);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_menus_choice_is_kept_in_the_profile_and_lit_and_D_steps_through_the_levels()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var area = UIFactory.CreateRect(canvas, "Battle settings", Vec2.zero, new Vec2(600, 60));
        var choice = LocalBattleDifficultyChoice.Build(area);
        host.Step();
        Assert.Equal(BotDifficulty.Random, LocalBattleDifficultyChoice.Current);

        choice.choices.Single(c => c.level == BotDifficulty.Hard).button.onClick.Invoke();
        host.Step();
        Assert.Equal((int)BotDifficulty.Hard, PlayerPrefs.GetInt(BotDifficulties.Setting));
        // The lit button is the one whose colour no other shares; this throws unless exactly one
        // colour occurs once.
        var lit = choice.choices.GroupBy(c => c.image.color).Single(g => g.Count() == 1).Single();
        Assert.Equal(BotDifficulty.Hard, lit.level);

        // The order wraps: from Hard the key goes to Random, then to Easy.
        host.PressKey(KeyCode.D);
        host.Step(2);
        Assert.Equal(BotDifficulty.Random, LocalBattleDifficultyChoice.Current);
        host.PressKey(KeyCode.D);
        host.Step(2);
        Assert.Equal(BotDifficulty.Easy, LocalBattleDifficultyChoice.Current);
    }
}
