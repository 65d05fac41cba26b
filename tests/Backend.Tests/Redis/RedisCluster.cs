using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// A Redis cluster of three masters (Debian's redis-server) on free loopback ports, in a folder of its
/// own, made for the tests and stopped after them. A master can be killed and started again on its port
/// and folder, where it rejoins with its data.
/// </summary>
public sealed class RedisCluster : IAsyncLifetime
{
    public const int Masters = 3;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "hillfire-redis-" + Guid.NewGuid().ToString("N"));
    private readonly int[] ports = new int[Masters];
    private readonly Process?[] servers = new Process?[Masters];

    /// <summary>The <c>--store</c> value naming every master.</summary>
    public string Store => "redis://" + string.Join(",", ports.Select(p => $"127.0.0.1:{p}"));

    public IReadOnlyList<int> Ports => ports;

    public async Task InitializeAsync()
    {
        if (Which("redis-server") is null || Which("redis-cli") is null)
            throw new InvalidOperationException("redis-server and redis-cli are needed (Debian package redis-server, which .ci/run installs)");
        Directory.CreateDirectory(folder);
        for (var i = 0; i < Masters; i++)
        {
            Directory.CreateDirectory(Path.Combine(folder, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // A port found free can be taken by another program before the master binds it: then the master
            // exits, or another server answers there. It is started again on other ports.
            for (var attempt = 1; ; attempt++)
            {
                ports[i] = FreeClusterPort();
                Start(i);
                if (await WaitForOwnMasterAsync(i))
                    break;
                Kill(i);
                if (attempt == 5)
                    throw new InvalidOperationException($"redis-server did not start on a free port in {attempt} tries");
            }
        }
        var create = await RunCliAsync(["--cluster", "create", .. ports.Select(p => $"127.0.0.1:{p}"), "--cluster-replicas", "0", "--cluster-yes"]);
        if (!create.Contains("[OK] All 16384 slots covered", StringComparison.Ordinal))
            throw new InvalidOperationException("redis-cli could not make the cluster:\n" + create);
        await WaitForStateOkAsync();
    }

    /// <summary>Kills master <paramref name="index"/> at once, as a crash would.</summary>
    public void Kill(int index)
    {
        if (servers[index] is { HasExited: false } server)
        {
            server.Kill();
            server.WaitForExit();
        }
        servers[index]?.Dispose();
        servers[index] = null;
    }

    /// <summary>Starts master <paramref name="index"/> again and waits until the cluster is whole.</summary>
    /// <summary>
    /// Drops the stored data of a master that is down, as a lost disk would: it comes back empty, still
    /// owning its slots. Its cluster configuration is kept.
    /// </summary>
    public void ForgetData(int index)
    {
        var appendOnly = Path.Combine(folder, index.ToString(System.Globalization.CultureInfo.InvariantCulture), "appendonlydir");
        if (Directory.Exists(appendOnly))
            Directory.Delete(appendOnly, recursive: true);
    }

    public async Task RestartAsync(int index)
    {
        Start(index);
        await WaitForPingAsync(index);
        await WaitForStateOkAsync();
    }

    public Task DisposeAsync()
    {
        for (var i = 0; i < Masters; i++)
            Kill(i);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    private void Start(int index)
    {
        var dir = Path.Combine(folder, index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[]
        {
            "--port", ports[index].ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bind", "127.0.0.1",
            "--dir", dir,
            "--logfile", "redis.log",
            "--cluster-enabled", "yes",
            "--cluster-config-file", "nodes.conf",
            "--cluster-node-timeout", "2000",
            // The other shards go on serving while one is down.
            "--cluster-require-full-coverage", "no",
            "--appendonly", "yes",
            "--appendfsync", "everysec",
            "--save", "",
        })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        servers[index] = process;
    }

    private async Task WaitForPingAsync(int index)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            if ((await RunCliAsync(["-p", Port(index), "ping"])).Contains("PONG", StringComparison.Ordinal))
                return;
            await Task.Delay(50);
        }
        throw new TimeoutException($"redis-server on port {ports[index]} does not answer");
    }

    // Whether master index answers on its port: this very process, told by its folder, not another server.
    private async Task<bool> WaitForOwnMasterAsync(int index)
    {
        var dir = Path.Combine(folder, index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var attempt = 0; attempt < 100; attempt++)
        {
            if (servers[index] is not { HasExited: false })
                return false;
            if ((await RunCliAsync(["-p", Port(index), "config", "get", "dir"])).Contains(dir, StringComparison.Ordinal))
                return true;
            await Task.Delay(50);
        }
        return false;
    }

    private async Task WaitForStateOkAsync()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var all = true;
            for (var i = 0; i < Masters && all; i++)
                all = (await RunCliAsync(["-p", Port(i), "cluster", "info"])).Contains("cluster_state:ok", StringComparison.Ordinal);
            if (all)
                return;
            await Task.Delay(100);
        }
        throw new TimeoutException("the Redis cluster did not reach cluster_state:ok");
    }

    private string Port(int index) => ports[index].ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<string> RunCliAsync(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("redis-cli") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return await output + await error;
    }

    // A cluster node also listens on its port + 10000 for the other nodes, so both must be free. Both lie
    // below the ephemeral range (from 32768), where outgoing connections would take ports of their own.
    private static int FreeClusterPort()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(12000, 22700);
            if (IsFree(port) && IsFree(port + 10000))
                return port;
        }
        throw new InvalidOperationException("no free pair of ports for a Redis cluster node");
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
