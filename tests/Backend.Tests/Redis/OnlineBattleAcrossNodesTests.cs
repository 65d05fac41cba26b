using System.Diagnostics;
using Hillfire.Backend.Realtime;
using Microsoft.Extensions.DependencyInjection;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// Two game processes, each on a node of its own that shares one Redis cluster with the other, find
/// each other and play an online battle to its end with the built-in pilot.
/// </summary>
public sealed class OnlineBattleAcrossNodesTests : IAsyncLifetime
{
    private readonly RedisCluster cluster = new();
    private readonly string keys = Path.Combine(Path.GetTempPath(), "hillfire-keys-" + Guid.NewGuid().ToString("N"));
    private readonly string games = Path.Combine(Path.GetTempPath(), "hillfire-battle-" + Guid.NewGuid().ToString("N"));
    private readonly List<StoreNode> nodes = [];

    public async Task InitializeAsync()
    {
        await cluster.InitializeAsync();
        for (var i = 0; i < 2; i++)
        {
            // The game's own rules, as a real service runs them.
            var node = new StoreNode(cluster.Store, keys, gameRules: true);
            await node.InitializeAsync();
            nodes.Add(node);
        }
    }

    public async Task DisposeAsync()
    {
        try
        {
            foreach (var node in nodes)
                await node.DisposeAsync();
        }
        finally
        {
            await cluster.DisposeAsync();
        }
        foreach (var folder in new[] { keys, games })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Two_games_on_different_nodes_play_an_online_battle_to_its_end()
    {
        // The game is built beside this project by the same build, in the same configuration.
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var repository = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var game = Path.Combine(repository, "src", "Hillfire", "bin", configuration, "net10.0", "Hillfire.dll");
        Assert.True(File.Exists(game), $"the game is not built at {game}");

        string Log(string profile) => Path.Combine(games, profile, "state", "hillfire", "logs", profile + ".log");
        // The second searches once the first waits, as the second's node sees the waiting list: two that search
        // at the same moment may both wait, and then neither finds the other. (The first logs "findmatch" when
        // its search starts, before it has read the list and written its own entry: a fixed pause after that
        // line only guessed at how long those take on a loaded machine.)
        var first = Start(game, "first", nodes[0]);
        var secondsView = nodes[1].Host.Services.GetRequiredService<ITreeStore>();
        var waiting = Stopwatch.StartNew();
        while (!await WaitsForPartnerAsync(secondsView) && waiting.Elapsed < TimeSpan.FromSeconds(90))
            await Task.Delay(200);
        if (!await WaitsForPartnerAsync(secondsView))
        {
            first.Process.Kill(entireProcessTree: true);
            first.Process.Dispose();
            throw new Xunit.Sdk.XunitException("the first game never waited for a partner; its log:\n"
                + (File.Exists(Log("first")) ? string.Join('\n', File.ReadLines(Log("first")).TakeLast(30)) : "(none)"));
        }
        var players = new[] { first, Start(game, "second", nodes[1]) };
        try
        {
            var results = await Task.WhenAll(players.Select(p => WaitForResultAsync(p.Process, p.Output, TimeSpan.FromMinutes(4), Log(p.Profile))));
            Assert.Equal(["battle over: defeat", "battle over: victory"], results.Order());
        }
        finally
        {
            foreach (var (process, _, _) in players)
            {
                if (!process.HasExited)
                    process.Kill(entireProcessTree: true);
                process.Dispose();
            }
        }
    }

    /// <summary>Whether a player's entry in the waiting list says it is waiting for a partner.</summary>
    private static async Task<bool> WaitsForPartnerAsync(ITreeStore store)
    {
        var list = (await store.ReadAsync(["game", "playerfinding"])).Node;
        return list?.Children?.Values.Any(entry => entry.Scalar is "finding") == true;
    }

    private (Process Process, List<string> Output, string Profile) Start(string game, string profile, StoreNode node)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { game, "--headless", "--autoplay", "online", "--until-result", "--profile", profile, "--backend", node.Host.Address.AbsoluteUri })
            start.ArgumentList.Add(argument);
        // Settings, logs and sign-ins of these players stay in the test's folder.
        foreach (var (variable, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_STATE_HOME", "state"), ("XDG_DATA_HOME", "data") })
            start.Environment[variable] = Path.Combine(games, profile, folder);
        var output = new List<string>();
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (output) output.Add(line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (output) output.Add(line); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, output, profile);
    }

    private static async Task<string> WaitForResultAsync(Process process, List<string> output, TimeSpan limit, string log)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
        }
        lock (output)
        {
            return output.LastOrDefault(l => l.StartsWith("battle over: ", StringComparison.Ordinal))
                ?? throw new Xunit.Sdk.XunitException($"no result from the game (exit {(process.HasExited ? process.ExitCode : "none")}):\n"
                    + string.Join('\n', output.TakeLast(30)) + "\nits log:\n" + (File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(30)) : "(none)"));
        }
    }
}
