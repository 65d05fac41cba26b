using Hillfire.Engine;
using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Tests.Content;

/// <summary>
/// The local battle's end line, as a headless run with <c>--until-result</c> logs it: one line per battle,
/// its frames and seconds counted from that battle's own first frame, also for a second battle after Play again.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BattleEndLineTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<string> lines = [];
    private readonly Action<string, string, LogType> listener;

    public BattleEndLineTests()
    {
        Debug.echoToConsole = false;
        var scenes = new SceneRegistry();
        Scenes.RegisterAll(scenes, new LocalBattleOptions { autoplay = true, untilResult = true });
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = 5 });
        Application.ResetQuit();
        listener = (text, _, _) =>
        {
            lock (lines)
                lines.Add(text);
        };
        Debug.messageReceived += listener;
    }

    public void Dispose()
    {
        Debug.messageReceived -= listener;
        host.Dispose();
        Application.ResetQuit();
    }

    // Steps until the result panel shows; returns the frames stepped since the battle's first.
    private int PlayToResult()
    {
        var manager = GameManager.instance!;
        // Nothing has the reporter's line go to the test's console.
        foreach (var reporter in SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.GetComponent<LocalBattleResult>()).OfType<LocalBattleResult>())
            reporter.output = TextWriter.Null;
        var frames = 0;
        while (frames < 30_000 && !(manager.panelVictory!.activeSelf || manager.panelDefeat!.activeSelf))
        {
            host.Step();
            frames++;
        }
        Assert.True(frames < 30_000, "the battle did not end");
        host.Step(5);
        return frames;
    }

    private string[] EndLines()
    {
        lock (lines)
            return [.. lines.Where(l => l.Contains("battle ended", StringComparison.Ordinal))];
    }

    private static (int frames, float seconds) Counts(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^The battle ended in (victory|defeat) after (\d+) frames \((\d+\.\d) s\)\.$");
        Assert.True(m.Success, line);
        return (int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Each_battle_logs_one_end_line_counted_from_its_own_first_frame()
    {
        // Frames run before the battle: the end line must not count them.
        host.Step(600);
        host.LoadScene(GameUtility.GAMEPVE_INDEX);
        var first = PlayToResult();
        var (frames1, seconds1) = Counts(Assert.Single(EndLines()));
        // The result panel shows a moment after the end: the line was written within that moment.
        var delay = (int)(GameManager.instance!.resultDelay * 60) + 2;
        Assert.InRange(frames1, first - delay - 2, first);
        Assert.Equal(frames1 / 60f, seconds1, 0.1f);

        var panel = GameManager.instance.panelVictory!.activeSelf ? GameManager.instance.panelVictory : GameManager.instance.panelDefeat!;
        panel.GetComponentsInChildren<Button>().Single(b => b.name == "Play again button").onClick.Invoke();
        host.Step();
        var second = PlayToResult() + 1;

        var ends = EndLines();
        Assert.Equal(2, ends.Length);
        var (frames2, seconds2) = Counts(ends[1]);
        Assert.InRange(frames2, second - delay - 2, second);
        Assert.Equal(frames2 / 60f, seconds2, 0.1f);
    }
}
