namespace Project.Game;

/// <summary>One tank a blast damaged, with what it took and what it has left.</summary>
public readonly record struct BlastHit(Actor tank, float damage, float hpLeft);

/// <summary>
/// What one blast of the local battle did: whose shot it was (the team holding the turn), where it burst and
/// which tanks it damaged. The battle's feedback (damage numbers, "Miss") and the difficulty report read it.
/// </summary>
public sealed record BlastReport(int shooterTeam, Vec3 position, IReadOnlyList<BlastHit> hits)
{
    /// <summary>Whether the blast damaged a tank of another team than the shooter's.</summary>
    public bool HitEnemy => hits.Any(h => h.tank.TeamIndex != shooterTeam);
}
