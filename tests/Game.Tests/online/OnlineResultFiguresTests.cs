using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>The online battle's result panel counts the shots of both machines' tanks from the blasts this machine flies.</summary>
public sealed class OnlineResultFiguresTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new();

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    private static BattleStatsPanel Figures() =>
        SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.GetComponent<BattleStatsPanel>()).Single(f => f is not null)!;

    [Fact]
    public void The_opponents_hit_and_miss_are_counted_here_and_shown_on_the_result_panel()
    {
        online.Start(playerInControl: false);
        // The tanks drop onto the ground first.
        online.Run(3f);
        var pvp = online.pvp;
        var opponent = online.opponentTank;
        var player = pvp.clientPlayer!;
        // Straight down onto the player's tank, then onto ground far from both.
        var targets = new[] { player.transform.position + new Vec3(0, 3, 0), new Vec3(30, 20, 0) };
        for (var i = 0; i < targets.Length; i++)
        {
            var shot = online.OpponentShot(targets[i]);
            shot["shot"] = i + 1;
            // Where the shooter's machine ends the path: on whatever it meets first, the player's tank included.
            var speed = opponent.GetGun!.gunSpeed;
            shot["end"] = WorldTrajectory.GetEndIndexPosition(targets[i], new Vec3(0, -1, 0), 4, speed, speed * 0.05f, 50);
            online.OpponentWrite("shoot/listshoot/0", shot);
            online.Until(() => pvp.playerShooting == opponent, $"replay {i + 1}");
            online.Until(() => pvp.playerShooting is null, $"burst {i + 1}", 20);
        }
        var theirs = Figures().counted[opponent.TeamIndex];
        Assert.Equal((2, 1), (theirs.shots, theirs.hits));
        Assert.InRange(theirs.damage, 1, 100);
        Assert.Equal(default, Figures().counted[player.TeamIndex]);

        // The opponent's machine writes the player's tank destroyed: the defeat panel shows the figures.
        online.OpponentWrite($"users/{online.playerUid}/hp", 0f);
        online.Until(() => pvp.resultShown, "the result");
        online.Run(0.2f);
        var lines = Figures().shownLines;
        Assert.Equal("You: 0 shots, 0 hits, 0 damage", lines[0]);
        Assert.EndsWith($": 2 shots, 1 hits, {TankNames.ShownHp(theirs.damage)} damage", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("Battle time ", lines[2], StringComparison.Ordinal);
    }
}
