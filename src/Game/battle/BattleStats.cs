namespace Project.Game;

/// <summary>
/// Each team's shots, hits and damage dealt over one battle, counted from the blasts' own reports, so that a
/// hit is what the battle's feedback calls one (a blast that damaged a tank of another team) whatever rule
/// decided the damage. The result panel shows them.
/// </summary>
public sealed class BattleStats
{
    /// <summary>One team's figures: shells fired (each ends in one blast), blasts that damaged an enemy, hit points taken from enemies.</summary>
    public readonly record struct Side(int shots, int hits, float damage);

    private readonly Dictionary<int, Side> sides = new();

    /// <summary>A team's figures so far (all 0 for a team that has not fired).</summary>
    public Side this[int team] => sides.GetValueOrDefault(team);

    /// <summary>Counts one blast for its shooter's team.</summary>
    public void Add(BlastReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var dealt = 0f;
        foreach (var hit in report.hits)
        {
            // Only what the enemy had left counts: a 40 that destroys a tank of 10 hit points dealt 10.
            if (hit.tank.TeamIndex != report.shooterTeam)
                dealt += hit.damage + MathF.Min(0, hit.hpLeft);
        }
        var side = this[report.shooterTeam];
        sides[report.shooterTeam] = new Side(side.shots + 1, side.hits + (report.HitEnemy ? 1 : 0), side.damage + dealt);
    }
}
