/*
 * Runs three game clients against the service that the fixture starts before the test and stops
 * after it. The fixture gets no rules of its own here, so no rules file is passed to the host.
 * Matchmaking goes through the client objects, while the battle's moves are written straight to
 * the database through Online. Each Until holds the flow back until the state the next step relies
 * on has arrived, and the refusals are read last so that they cover every step.
 */
using Hillfire.Backend.Limits;
using Microsoft.Extensions.DependencyInjection;
using Project.Data;
using Project.Game;
using State = Project.Data.GameDatabase.MatchmakingState;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// The game's online flow on a service with the rules it ships: three players meet, two of them pair
/// and play, the third waits; the service refuses nothing any of them does.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class RulesFlowTests : IAsyncLifetime
{
    private readonly ServiceFixture service = new();

    public Task InitializeAsync() => service.InitializeAsync();

    public Task DisposeAsync() => service.DisposeAsync();

    [Fact]
    public void Three_players_pair_two_and_the_third_waits_without_a_refusal()
    {
        using var online = new Online(service);
        var waiting = online.NewPlayer("waiting");
        var hosting = online.NewPlayer("hosting");
        var third = online.NewPlayer("third");
        var joiner = online.Device(waiting);
        var host = online.Device(hosting);
        var late = online.Device(third);
        online.Until(() => online.Flag(third, waiting) == "true" && online.Flag(third, hosting) == "true" && online.Flag(third, third) == "true", "all three are online");

        // The first player must be waiting before the second searches, so that the second finds it
        // and the match is stored under the second's uid.
        joiner.FindMatch();
        online.Until(() => joiner.matchmakingState == State.Waiting, "the first player waits");
        host.FindMatch();
        online.Until(() => host.GameConnected && joiner.GameConnected, "the first two start the battle");
        late.FindMatch();
        online.Until(() => late.matchmakingState == State.Waiting, "the third player waits");
        // Json gives the raw JSON text, so a stored string keeps its quotes.
        Assert.Equal("\"finding\"", online.Json(third, $"game/playerfinding/{third.uid}"));

        // The battle's own writes, made by each player as the battle makes them.
        var match = $"game/match/{hosting.uid}";
        online.Set(waiting, $"{match}/users/{waiting.uid}/position", new Dictionary<string, object> { ["x"] = 41.5f, ["y"] = 12f, ["z"] = 0f });
        online.Set(hosting, $"{match}/users/{hosting.uid}/gunangle", new Dictionary<string, object> { ["x"] = 0.5f, ["y"] = 0.5f });
        online.Set(hosting, $"{match}/shoot/listshoot/0", new Dictionary<string, object> { ["end"] = 7, ["power"] = 1.5f, ["uid"] = hosting.uid });
        online.Set(hosting, $"{match}/users/{waiting.uid}/hp", 75f);
        // The own flag is cleared before the opponent's is set, so both players never hold control
        // at once.
        online.Set(hosting, $"{match}/users/{hosting.uid}/control", false);
        online.Set(hosting, $"{match}/users/{waiting.uid}/control", true);
        Assert.Equal("75", online.Json(waiting, $"{match}/users/{waiting.uid}/hp"));
        // The joiner learns of the turn through its own users snapshot, which can lag behind the
        // write.
        online.Until(() => joiner.usersSnapshot?.Child($"{waiting.uid}/control").Value is true, "the turn has passed");
        var refusals = service.Host.Services.GetRequiredService<Refusals>().Snapshot();
        Assert.Empty(refusals);
    }
}
