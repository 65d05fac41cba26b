/*
 * Checks the rules GameManager keeps for a battle: whose turn it is, what a blast damages, who
 * counts as an enemy and when the battle ends. Teams builds a manager with one ProbeActor per
 * team, and the tests read the probes' counters (starts, updates, ends, hpHooks) to see which
 * calls reached which tank. Tank 0 is the player's own, so victory and defeat are judged from its
 * side. Health is often written straight to Hp, which leaves the manager unaware until a turn
 * switch or check looks at it.
 */
using Project.Game;

namespace Hillfire.Game.Tests.battle;

public sealed class GameManagerTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    /// <summary>
    /// Tank i stands at x 10 * (i + 1) and is the sole member of team i, so an index into the array
    /// is also a team index. Teams are added in rising order because AddPlayerToTeam rejects an
    /// index that leaves a gap.
    /// </summary>
    private static (GameManager Manager, ProbeActor[] Tanks) Teams(int count)
    {
        var manager = Battle.Manager();
        var tanks = new ProbeActor[count];
        for (var i = 0; i < count; i++)
        {
            tanks[i] = Battle.Tank("team" + i, new Vec3(10 * (i + 1), 5, 0));
            tanks[i].TeamIndex = i;
            manager.AddPlayerToTeam(tanks[i], i);
        }
        manager.SetClientPlayer(tanks[0]);
        return (manager, tanks);
    }

    /// <summary>
    /// The next team is (current + 1) modulo the number of teams: with three teams, 2 leads to 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)]
    public void Switch_actor_gives_the_turn_to_the_next_team_wrapping(int teams, int current, int expected)
    {
        var (manager, tanks) = Teams(teams);
        manager.nextTeamSelect = current;

        manager.SwitchActor();

        Assert.Equal(expected, manager.nextTeamSelect);
        Assert.Equal(1, tanks[expected].starts);
        Assert.True(manager.activeActorControl);
    }

    [Fact]
    public void Switch_actor_passes_over_a_destroyed_team_in_a_battle_of_three()
    {
        var (manager, tanks) = Teams(3);
        // Team 1 would be next after 0; with its tank at zero health the turn must go on to team 2
        // without starting tank 1.
        tanks[1].Hp = 0;
        manager.nextTeamSelect = 0;

        manager.SwitchActor();

        Assert.Equal(2, manager.nextTeamSelect);
        Assert.Equal(0, tanks[1].starts);
        Assert.True(manager.activeActorControl);
    }

    [Theory]
    [InlineData(1, true)]   // the bot falls: the player wins
    [InlineData(0, false)]  // the player's own tank falls: defeat
    public void A_tank_that_falls_out_of_the_field_is_destroyed_and_the_battle_ends(int fallen, bool victory)
    {
        var (manager, tanks) = Teams(2);
        // Set by hand since no turn was started; otherwise the later check that control has ended
        // would prove nothing.
        manager.activeActorControl = true;
        tanks[fallen].transform.position = new Vec3(20, GameManager.FallLimit - 1, 0);

        // One frame is enough: the manager notices the fall, destroys the tank and ends the battle
        // without a turn switch.
        battle.host.Step();

        Assert.True(tanks[fallen].HP <= 0);
        Assert.True(tanks[1 - fallen].HP > 0);
        Assert.False(manager.activeActorControl);
        Assert.Equal(victory, manager.panelVictory!.activeSelf);
        Assert.Equal(!victory, manager.panelDefeat!.activeSelf);
    }

    [Fact]
    public void Add_player_to_team_creates_one_team_per_call()
    {
        var manager = Battle.Manager();
        var a = Battle.Tank("a", Vec3.zero);
        var b = Battle.Tank("b", Vec3.zero);

        manager.AddPlayerToTeam(a, 0);
        // The second call with index 0 joins the existing team, and the list keeps the order of
        // the calls.
        manager.AddPlayerToTeam(b, 0);

        Assert.Single(manager.listGroupPlayer);
        Assert.Equal([a, b], manager.listGroupPlayer[0]);
        // With one team present, index 1 would be the next new team. Index 2 would leave a gap
        // that a single call does not fill, so it throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.AddPlayerToTeam(Battle.Tank("c", Vec3.zero), 2));
    }

    [Fact]
    public void The_tank_holding_the_turn_runs_every_frame_until_it_fires()
    {
        var (manager, tanks) = Teams(2);
        // The draw is random, so holder and other are looked up from nextTeamSelect instead of
        // being assumed.
        manager.RandomActor();
        var holder = tanks[manager.nextTeamSelect];
        var other = tanks[1 - manager.nextTeamSelect];
        Assert.Equal(1, holder.starts);

        battle.host.Step(3);
        holder.OnShooter(0);
        battle.host.Step(2);

        // Three frames before the shot count; the two after it do not, although the turn has not
        // yet passed to the other tank.
        Assert.Equal(3, holder.updates);
        Assert.Equal(0, other.updates);
    }

    [Fact]
    public void Random_actor_draws_both_teams()
    {
        var seen = new HashSet<int>();
        // If both teams are equally likely, 40 draws miss one of them about twice in 10^12 runs.
        // Sorting the set makes the order of the draws irrelevant.
        for (var i = 0; i < 40; i++)
        {
            var (manager, _) = Teams(2);
            manager.RandomActor();
            seen.Add(manager.nextTeamSelect);
        }
        Assert.Equal([0, 1], seen.Order());
    }

    public static TheoryData<float, float, float, float, int> Blasts => new()
    {
        // distance from the blast, radius, starting hp, expected hp, hooks
        { 2f, 2f, 100f, 100f, 0 },      // exactly the radius: outside
        { 1.98f, 2f, 100f, 75f, 1 },    // 0.99 × radius: full damage
        { 0f, 2f, 100f, 75f, 1 },       // the centre: the same damage
        { 0.5f, 2f, -10f, -10f, 0 },    // already destroyed
        { 0.5f, 2f, 10f, -15f, 1 },     // may go below zero
    };

    /// <summary>
    /// Damage does not fade with distance: 25 is taken whole or not at all. The hook count shows
    /// that a tank already destroyed is skipped entirely, not just left at the same health.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blasts))]
    public void Damage_is_flat_strictly_inside_the_radius(float distance, float radius, float hp, float expectedHp, int hooks)
    {
        var (manager, tanks) = Teams(1);
        tanks[0].Hp = hp;
        var at = tanks[0].transform.position + new Vec3(distance, 0, 0);

        manager.DamagePlayer(at, radius, 25);

        Assert.Equal(expectedHp, tanks[0].HP, 3);
        Assert.Equal(hooks, tanks[0].hpHooks);
    }

    [Fact]
    public void Damage_counts_depth_and_hits_every_team()
    {
        var (manager, tanks) = Teams(2);
        tanks[1].transform.position = tanks[0].transform.position + new Vec3(1, 0, 0);

        // The blast is 0.5 to the side of each tank and 1.5 deep, so both are sqrt(0.25 + 2.25) =
        // 1.58 away, just inside 1.6.
        manager.DamagePlayer(tanks[0].transform.position + new Vec3(0.5f, 0, 1.5f), 1.6f, 30);

        Assert.Equal(70, tanks[0].HP);
        Assert.Equal(70, tanks[1].HP);
        // The same x and y as the tank, but 2 deep: a distance that ignored z would be zero and
        // would hit.
        manager.DamagePlayer(tanks[0].transform.position + new Vec3(0, 0, 2f), 1.6f, 30);
        Assert.Equal(70, tanks[0].HP);
    }

    [Fact]
    public void Get_enemy_of_two_teams_is_always_the_other_tank()
    {
        var (manager, tanks) = Teams(2);
        // GetEnemy draws at random, so a single call could pass by luck.
        for (var i = 0; i < 20; i++)
        {
            Assert.Same(tanks[1], manager.GetEnemy(tanks[0]));
            Assert.Same(tanks[0], manager.GetEnemy(tanks[1]));
        }
        Assert.True(manager.IsEnemy(tanks[0], tanks[1]));
        Assert.False(manager.IsEnemy(tanks[0], tanks[0]));
    }

    [Fact]
    public void Get_enemy_of_a_middle_team_draws_both_sides()
    {
        var (manager, tanks) = Teams(3);
        var seen = new HashSet<Actor>();
        // Team 1 has a neighbour on each side; 60 draws must produce both and never the asking
        // tank itself.
        for (var i = 0; i < 60; i++)
            seen.Add(manager.GetEnemy(tanks[1]));
        Assert.Equal(2, seen.Count);
        Assert.DoesNotContain(tanks[1], seen);
    }

    /// <summary>
    /// When both tanks are destroyed the player's loss decides, so a draw counts as defeat.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Victory")]  // the player's shell destroys the bot
    [InlineData(false, true, "Defeat")]   // the player's tank is destroyed
    [InlineData(true, true, "Defeat")]    // one blast destroys both
    public void The_battle_ends_with_the_right_panel(bool botDestroyed, bool playerDestroyed, string panel)
    {
        var (manager, tanks) = Teams(2);
        if (playerDestroyed)
            tanks[0].Hp = 0;
        if (botDestroyed)
            tanks[1].Hp = -5;

        manager.SwitchActor();

        Assert.False(manager.activeActorControl);
        // The player's tank is told of the end exactly once, even when it is itself destroyed.
        Assert.Equal(1, tanks[0].ends);
        Assert.Equal(panel == "Victory", manager.panelVictory!.activeSelf);
        Assert.Equal(panel == "Defeat", manager.panelDefeat!.activeSelf);
        var graves = Battle.Roots("Grave(Clone)");
        var destroyed = tanks.Where(t => t.HP <= 0).ToList();
        Assert.Equal(destroyed.Count, graves.Count);
        foreach (var tank in destroyed)
        {
            Assert.False(tank.gameObject.activeSelf);
            // Markers are matched by place, one unit above each destroyed tank, since their order
            // in the scene is not part of the rule.
            Assert.Contains(graves, g => g.transform.position == tank.transform.position + new Vec3(0, 1, 0));
        }
    }

    [Fact]
    public void The_battle_goes_on_while_two_teams_live()
    {
        var (manager, tanks) = Teams(3);
        tanks[2].Hp = 0;

        // Two of three teams still live, so neither call may end the battle; the second shows that
        // repeating the check adds nothing.
        manager.CheckGameOver();
        manager.CheckGameOver();

        Assert.False(manager.panelVictory!.activeSelf || manager.panelDefeat!.activeSelf);
        Assert.Equal(0, tanks[0].ends);
        // A destroyed tank is marked once, however often the battle is checked.
        Assert.Single(Battle.Roots("Grave(Clone)"));
        // The destroyed tank stays in its team's list, so the indices of the teams do not shift.
        Assert.Contains(tanks[2], manager.listGroupPlayer[2]);
    }
}
