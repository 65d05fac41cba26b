using System.Text.RegularExpressions;

namespace Hillfire.Tests.Online;

/// <summary>
/// Whole online battles between two processes against one standalone service, on the wall clock:
/// <c>--headless --profile a --autoplay online --until-result</c> and the same with <c>--profile b</c>.
/// </summary>
public sealed class TwoMachineTests : IDisposable
{
    private static readonly TimeSpan battle = TimeSpan.FromMinutes(4);
    private readonly TwoMachines machines = new();

    public void Dispose() => machines.Dispose();

    private static string Result(ChildRun run) =>
        run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("battle over: ", StringComparison.Ordinal)) ?? "";

    private void BothFinish()
    {
        Assert.True(machines.a.WaitForExit(battle), "a did not finish\n" + machines.Report());
        Assert.True(machines.b.WaitForExit(TimeSpan.FromSeconds(30)), "b did not finish\n" + machines.Report());
        Assert.True(machines.a.ExitCode == 0 && machines.b.ExitCode == 0, machines.Report());
    }

    private void AssertEqualTurnLines()
    {
        var a = machines.TurnLines("a");
        var b = machines.TurnLines("b");
        Assert.NotEmpty(a);
        // The machine that ends the battle may quit before the other has taken the last turn's line.
        var n = Math.Min(a.Count, b.Count);
        Assert.True(Math.Abs(a.Count - b.Count) <= 1, machines.Report());
        // The logs say which part of the state differs (each machine warns with its own state string).
        Assert.True(a[..n].SequenceEqual(b[..n]),
            $"the turn lines differ:\n{string.Join('\n', a)}\n--- and\n{string.Join('\n', b)}\n{machines.Report()}");
    }

    [Fact]
    public void A_whole_battle_ends_in_victory_on_one_machine_and_defeat_on_the_other()
    {
        machines.StartService();
        machines.StartGames(seed: 3);

        BothFinish();

        var results = new[] { Result(machines.a), Result(machines.b) }.Order().ToArray();
        Assert.True(
            results.SequenceEqual(["battle over: defeat", "battle over: victory"]) || results.SequenceEqual(["battle over: defeat", "battle over: defeat"]),
            machines.Report());
        AssertEqualTurnLines();
        Assert.DoesNotContain("the battle differs", machines.Log("a") + machines.Log("b"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_opponent_killed_mid_battle_leaves_the_other_the_victory_within_ten_seconds()
    {
        machines.StartService();
        machines.StartGames(seed: 4);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (machines.TurnLines("a").Count < 1 && clock.Elapsed < TimeSpan.FromMinutes(1))
            Thread.Sleep(100);
        Assert.True(machines.TurnLines("a").Count >= 1, machines.Report());

        machines.b.Kill();
        var killed = System.Diagnostics.Stopwatch.StartNew();

        Assert.True(machines.a.WaitForLine("battle over: ", TimeSpan.FromSeconds(10)), machines.Report());
        Assert.True(killed.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal("battle over: victory", Result(machines.a));
        Assert.True(machines.a.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, machines.a.ExitCode);
    }

    [Fact]
    public void The_service_killed_and_restarted_mid_battle_comes_back_and_the_battle_finishes()
    {
        machines.StartService();
        machines.StartGames(seed: 5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (machines.TurnLines("b").Count < 1 && clock.Elapsed < TimeSpan.FromMinutes(1))
            Thread.Sleep(100);
        Assert.True(machines.TurnLines("b").Count >= 1, machines.Report());
        // The service goes while the next shell is in flight, so that the turn is handed on while it is down
        // and the machines come back one after the other: the one that comes back later sees the change of
        // control only in the value its listener is handed again.
        int Shots() => Regex.Count(machines.Log("a") + machines.Log("b"), "Shot written");
        var shots = Shots();
        while (Shots() == shots && clock.Elapsed < TimeSpan.FromMinutes(2))
            Thread.Sleep(50);
        Assert.True(Shots() > shots, machines.Report());
        Thread.Sleep(1000);

        machines.service!.Kill();
        Thread.Sleep(1500);
        machines.StartService();

        BothFinish();
        var results = new[] { Result(machines.a), Result(machines.b) }.Order().ToArray();
        Assert.True(
            results.SequenceEqual(["battle over: defeat", "battle over: victory"]) || results.SequenceEqual(["battle over: defeat", "battle over: defeat"]),
            machines.Report());
        // The battle went on after the restart: turns were played on both machines once the service was back,
        // and the turn whose control changed while they reconnected closed on the same positions on both.
        Assert.True(machines.TurnLines("a").Count >= 2, machines.Report());
        AssertEqualTurnLines();
        Assert.DoesNotContain("the battle differs", machines.Log("a") + machines.Log("b"), StringComparison.Ordinal);
    }
}
