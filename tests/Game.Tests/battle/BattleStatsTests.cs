using Project.Game;

namespace Hillfire.Game.Tests.battle;

public sealed class BattleStatsTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    [Fact]
    public void Each_team_counts_its_shots_its_hits_on_enemies_and_only_the_hit_points_it_took_from_them()
    {
        var red = Battle.Tank("Red", Vec3.zero);
        red.TeamIndex = 0;
        var blue = Battle.Tank("Blue", new Vec3(30, 0, 0));
        blue.TeamIndex = 1;
        var stats = new BattleStats();
        // (shooter, hits as tank, damage, hit points left)
        var blasts = new (int shooter, (Actor tank, float damage, float left)[] hits)[]
        {
            // A miss.
            (0, []),
            // A hit.
            (0, [(blue, 25, 75)]),
            // Its own tank only: a shot, not a hit, no damage dealt.
            (1, [(blue, 40, 35)]),
            // Both tanks: the shooter's own share does not count.
            (1, [(red, 30, 70), (blue, 30, 5)]),
            // The last 5 hit points: a 40 deals 5.
            (0, [(blue, 40, -35)]),
        };
        foreach (var (shooter, hits) in blasts)
            stats.Add(new BlastReport(shooter, Vec3.zero, [.. hits.Select(h => new BlastHit(h.tank, h.damage, h.left))]));

        Assert.Equal(new BattleStats.Side(3, 2, 30), stats[0]);
        Assert.Equal(new BattleStats.Side(2, 1, 30), stats[1]);
        Assert.Equal(default, stats[2]);
    }
}
