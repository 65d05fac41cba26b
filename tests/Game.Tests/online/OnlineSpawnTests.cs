using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>The online battle's tanks stand on the ground from the frame they are built in, at the x their records give.</summary>
public sealed class OnlineSpawnTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new();

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    [Fact]
    public void Both_tanks_are_built_standing_on_the_ground_and_stay_there()
    {
        // The records place both tanks 5 units above the ground's top, as matchmaking does.
        online.Start(hostX: 15, joinerX: 45);
        var pvp = online.pvp;

        Assert.Equal(2, pvp.players.Count);
        var first = new Dictionary<PlayerBehaviourPVP, Vec3>();
        foreach (var tank in pvp.players)
        {
            foreach (var wheel in tank.GetComponents<WheelJoint2D>().Select(j => j.connectedBody!.transform))
                Assert.InRange(Battle.WheelGap(wheel), -0.03f, 0.03f);
            first[tank] = tank.transform.position;
        }
        // At the x their records give.
        Assert.Equal([15f, 45f], pvp.players.Select(p => MathF.Round(p.transform.position.x, 1)).Order());

        online.Run(1.5f);

        foreach (var tank in pvp.players)
            Assert.True(Vec3.Distance(first[tank], tank.transform.position) < 0.01f, $"{tank.playerUid} moved from {first[tank]} to {tank.transform.position}");
    }
}
