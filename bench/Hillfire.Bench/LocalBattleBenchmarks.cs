using BenchmarkDotNet.Attributes;
using Hillfire.Engine;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Bench;

/// <summary>
/// A whole local battle, headless at 1/60 s a frame, the pilot playing the player's side, from the scene's
/// start to the result panel. The frames of each seed's battle are counted once in the set-up, so the
/// simulated frames per second are those frames divided by the measured time; the last column gives the same
/// as times real time at 60 frames a second. A battle's code reaches its optimised form only after several
/// battles (the runtime re-compiles what runs often in the background, slowly on a busy machine): fifteen
/// warm-up battles come before the measured ones.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 15, iterationCount: 15)]
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class LocalBattleBenchmarks
{
    private const int MaxFrames = 30_000;

    [Params(1, 2, 3)]
    public int seed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var frames = PlayBattle(seed);
        Console.WriteLine($"// seed {seed}: the battle lasts {frames} frames ({frames / 60f:0.0} s of game time)");
    }

    [Benchmark]
    public int WholeBattle() => PlayBattle(seed);

    /// <summary>Plays the battle of <paramref name="seed"/> to its result panel; returns its frames.</summary>
    internal static int PlayBattle(int seed)
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = seed });
        Scenes.RegisterAll(new LocalBattleOptions { autoplay = true });
        host.LoadScene(GameUtility.GAMEPVE_INDEX);
        var manager = GameManager.instance!;
        var frames = 0;
        while (frames < MaxFrames && !(manager.panelVictory!.activeSelf || manager.panelDefeat!.activeSelf))
        {
            host.Step();
            frames++;
        }
        return frames;
    }

    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        public Columns() => AddColumn(new RealTimeColumn());
    }
}
