using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Hillfire.Bench;

/// <summary>
/// How many times faster than real time a whole battle runs: its frames at 60 a second of game time, over the
/// measured mean. The frames of each seed's battle are counted here, in the host process, by playing it once
/// (the same seed gives the same battle in every process).
/// </summary>
public sealed class RealTimeColumn : IColumn
{
    private static readonly ConcurrentDictionary<int, int> framesBySeed = new();

    public string Id => nameof(RealTimeColumn);
    public string ColumnName => "x real time";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Game time of the battle (its frames at 60 a second) over the mean time to run it";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(benchmarkCase);
        var report = summary[benchmarkCase];
        if (report?.ResultStatistics is not { } statistics || benchmarkCase.Parameters["seed"] is not int seed)
            return "-";
        var frames = framesBySeed.GetOrAdd(seed, static s => LocalBattleBenchmarks.PlayBattle(s));
        var seconds = statistics.Mean / 1e9;
        return (frames / 60.0 / seconds).ToString("0", CultureInfo.InvariantCulture);
    }
}
