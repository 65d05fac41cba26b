namespace Hillfire.Game.Tests.online;

/// <summary>A service whose rules do not know the hand-over state (an older rules file, say): the turn passes all the same.</summary>
public sealed class HandOverRefusedTests : IAsyncLifetime
{
    private readonly OnlineBattle online = new(OlderRules());

    public Task InitializeAsync() => online.InitializeAsync();

    public Task DisposeAsync() => online.DisposeAsync();

    // The game's rules without the rule for the hand-over state.
    private static string OlderRules()
    {
        var lines = GatedGameRules.Lines();
        lines.RemoveRange(GatedGameRules.Find(lines, "game/match/$host/users/$uid/turnstate"), 2);
        return string.Join('\n', lines);
    }

    [Fact]
    public void A_refused_hand_over_state_is_logged_and_control_still_passes()
    {
        var warnings = new List<string>();
        Action<string, string, LogType> listener = (text, _, kind) => { if (kind == LogType.Warning) warnings.Add(text); };
        Debug.messageReceived += listener;
        try
        {
            online.Start(maxTimeControl: 0.5f);
            online.Until(() => online.pvp.clientPlayerActive, "control to arrive");

            online.Until(() => (bool?)online.Read($"users/{online.opponentUid}/control").Value == true, "the time limit");

            Assert.Equal(false, online.Read($"users/{online.playerUid}/control").Value);
            Assert.False(online.Read($"users/{online.playerUid}").HasChild("turnstate"));
            Assert.Contains(warnings, w => w.StartsWith("The state of turn 1 could not be handed on: ", StringComparison.Ordinal));
            // The line is still taken, from the users node's positions.
            online.Until(() => online.pvp.turnLines.Count == 1, "the turn line");
        }
        finally
        {
            Debug.messageReceived -= listener;
        }
    }
}
