/*
 * Measures how strong each bot level is by playing seeded battles in child processes and adding up
 * what they print. TryRun serves both roles: with the report command it calls Report, which splits
 * the seeds and has Worker start this same assembly again; with the worker command it plays its
 * seeds through Battle and writes one line per battle to standard output. Worker parses those
 * lines back into Outcome records, and Report turns them into a table. The printed line is the
 * only link between the processes, so its writer and its parser must agree on field order and
 * count.
 */
using System.Diagnostics;
using System.Globalization;
using Hillfire.Engine;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Bench;

/// <summary>
/// Plays whole headless local battles per bot level, the pilot on the player's side, and reports per level
/// the bot's hit rate (its shots that damaged the player's tank), how often its first shot of a battle hit,
/// and the share of battles it won:
/// <c>dotnet run -c Release --project bench/Hillfire.Bench -- difficulty [BATTLES]</c> (200 by default).
/// A battle's loop is one per process, so the levels' seed ranges run in worker processes side by side.
/// </summary>
public static class DifficultyReport
{
    /// <summary>
    /// A battle that reaches this many frames without a result panel is abandoned; it counts as
    /// unfinished and not as a bot win.
    /// </summary>
    private const int MaxFrames = 30_000;
    private const string WorkerCommand = "difficulty-worker";

    /// <summary>One battle's outcome as a worker prints it: level seed botShots botHits botWon ended frames firstHit.</summary>
    private readonly record struct Outcome(BotDifficulty level, int seed, int botShots, int botHits, bool botWon, bool ended, int frames, bool firstHit);

    /// <summary>
    /// Returns true once it has handled the arguments, and false when they name neither command. A
    /// malformed number or level throws.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args.Length > 0 && args[0] == "difficulty")
        {
            var battles = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
            Report(battles);
            return true;
        }
        if (args.Length == 4 && args[0] == WorkerCommand)
        {
            var level = Enum.Parse<BotDifficulty>(args[1]);
            var from = int.Parse(args[2], CultureInfo.InvariantCulture);
            var to = int.Parse(args[3], CultureInfo.InvariantCulture);
            for (var seed = from; seed <= to; seed++)
            {
                var o = Battle(level, seed);
                // Worker reads these eight fields by position, with the flags as 1 or 0, so a
                // change here needs the same change there.
                Console.WriteLine(string.Join(' ', o.level, o.seed, o.botShots, o.botHits, o.botWon ? 1 : 0, o.ended ? 1 : 0, o.frames, o.firstHit ? 1 : 0));
            }
            return true;
        }
        return false;
    }

    private static void Report(int battles)
    {
        // The processors are shared out among the levels by integer division, with at least one
        // worker each even when there are more levels than processors.
        var workersPerLevel = Math.Max(1, Environment.ProcessorCount / BotDifficulties.All.Length);
        var clock = Stopwatch.StartNew();
        var jobs = new List<Task<List<Outcome>>>();
        foreach (var level in BotDifficulties.All)
        {
            for (var w = 0; w < workersPerLevel; w++)
            {
                // Each range starts just after the previous one ends, so no seed is skipped or
                // played twice: 200 battles over 3 workers give 1 to 66, 67 to 133 and 134 to 200.
                var from = 1 + w * battles / workersPerLevel;
                var to = (w + 1) * battles / workersPerLevel;
                // With fewer battles than workers some ranges are empty, such as 1 to 0 for the
                // first of 5 workers sharing 2 battles; those start no process.
                if (from <= to)
                    jobs.Add(Worker(level, from, to));
            }
        }
        var outcomes = Task.WhenAll(jobs).GetAwaiter().GetResult().SelectMany(static o => o).ToList();
        Console.WriteLine($"{battles} battles per level, seeds 1 to {battles}, pilot against the bot ({clock.Elapsed.TotalSeconds:0} s):");
        Console.WriteLine();
        Console.WriteLine("| level | bot accuracy | battles | bot shots | bot hits | bot hit rate | first shots | first shot hit rate | bot wins | battles the bot won | unfinished |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var level in BotDifficulties.All)
        {
            var mine = outcomes.Where(o => o.level == level).ToList();
            var shots = mine.Sum(static o => o.botShots);
            var hits = mine.Sum(static o => o.botHits);
            var wins = mine.Count(static o => o.botWon);
            var unfinished = mine.Count(static o => !o.ended);
            // Battles in which the bot fired at all: the pilot may win before the bot's first turn.
            var firsts = mine.Count(static o => o.botShots > 0);
            var firstHits = mine.Count(static o => o.firstHit);
            var (min, max) = BotDifficulties.AccuracyRange(level);
            // The divisors are raised to at least 1, so a level without shots or battles shows 0.0
            // % instead of NaN.
            Console.WriteLine(FormattableString.Invariant(
                $"| {level} | {min:0.0#} to {max:0.0#} | {mine.Count} | {shots} | {hits} | {100.0 * hits / Math.Max(1, shots):0.0} % | {firsts} | {100.0 * firstHits / Math.Max(1, firsts):0.0} % | {wins} | {100.0 * wins / Math.Max(1, mine.Count):0.0} % | {unfinished} |"));
        }
    }

    private static async Task<List<Outcome>> Worker(BotDifficulty level, int from, int to)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(DifficultyReport).Assembly.Location);
        foreach (var a in new[] { WorkerCommand, level.ToString(), from.ToString(CultureInfo.InvariantCulture), to.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var outcomes = new List<Outcome>();
        // Output is drained to its end before the wait for exit, since a child blocked on a full
        // pipe would never exit.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            var f = line.Split(' ');
            // Anything else the child prints is skipped unless it has eight fields and starts with
            // a level.
            if (f.Length != 8 || !Enum.TryParse<BotDifficulty>(f[0], out var l))
                continue;
            int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            outcomes.Add(new Outcome(l, N(1), N(2), N(3), N(4) == 1, N(5) == 1, N(6), N(7) == 1));
        }
        await process.WaitForExitAsync();
        return outcomes;
    }

    private static Outcome Battle(BotDifficulty level, int seed)
    {
        // Standard output carries the results here. The full name is needed because
        // System.Diagnostics has a Debug too.
        Hillfire.Engine.Debug.echoToConsole = false;
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = seed });
        Scenes.RegisterAll(new LocalBattleOptions { autoplay = true, difficulty = level });
        host.LoadScene(GameUtility.GAMEPVE_INDEX);
        var manager = GameManager.instance!;
        int shots = 0, hits = 0;
        var firstHit = false;
        int? botTeam = null;
        manager.blasted += report =>
        {
            // Looked up at the first blast and then kept for the rest of the battle.
            botTeam ??= manager.listGroupPlayer.FindIndex(static t => t[0] is BotBehaviour);
            if (report.shooterTeam != botTeam)
                return;
            shots++;
            if (!report.HitEnemy)
                return;
            hits++;
            // The count already includes this shot, so 1 means the bot's first.
            if (shots == 1)
                firstHit = true;
        };
        var frames = 0;
        while (frames < MaxFrames && !(manager.panelVictory!.activeSelf || manager.panelDefeat!.activeSelf))
        {
            host.Step();
            frames++;
        }
        var ended = manager.panelVictory!.activeSelf || manager.panelDefeat!.activeSelf;
        // The pilot plays the player's side, so the defeat panel means that the bot won.
        return new Outcome(level, seed, shots, hits, manager.panelDefeat!.activeSelf, ended, frames, firstHit);
    }
}
