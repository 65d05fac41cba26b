using System.Diagnostics;
using System.Text;
using System.Threading.Channels;

namespace Hillfire.Cloud.Tests;

/// <summary>A .NET program of the test's output folder run as a child process, its output kept.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly Channel<string> lines = Channel.CreateUnbounded<string>();
    private readonly StringBuilder output = new();

    private ChildProcess(string assembly, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>The service as its own process, with rules that allow everything (in a file beside its data).</summary>
    public static ChildProcess Service(int port, string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var rules = Path.Combine(dataFolder, "open.rules");
        File.WriteAllText(rules, Backend.Rules.RulesFile.OpenRules);
        return new("Hillfire.Backend.dll", ["--urls", $"http://127.0.0.1:{port}", "--data", dataFolder, "--rules", rules]);
    }

    public static ChildProcess PresenceClient(Uri address, string profile, string prefix) =>
        new("Hillfire.Cloud.Tests.dll", ["presence", address.AbsoluteUri, profile, prefix]);

    /// <summary>A port for a child service, below the range outgoing connections take theirs from.</summary>
    public static int FreePort() => Hillfire.TestSupport.ListenPorts.Free();

    /// <summary>Waits for a line of output that starts with <paramref name="prefix"/> and returns it.</summary>
    public async Task<string> WaitForLineAsync(string prefix, double seconds = 30)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var line = await lines.Reader.ReadAsync(timeout.Token);
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return line;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no line starting with \"{prefix}\"; output so far:\n{Output}");
        }
    }

    /// <summary>Kills the process at once, as a crash would: no clean shutdown of any kind.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    /// <summary>Asks the process to stop, as a service manager does (SIGTERM), and waits until it has exited.</summary>
    public async Task TerminateAsync(double seconds = 20)
    {
        // The shell's own kill: a bare Debian machine has no kill program.
        using (var kill = Process.Start(new ProcessStartInfo("sh", ["-c", "kill -TERM " + process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
            await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        await process.WaitForExitAsync(timeout.Token);
    }

    public int ExitCode => process.ExitCode;

    private bool disposed;

    // A test that replaces its service disposes the old one, and its cleanup may dispose it again should
    // the replacement fail to start: the second time finds nothing to do (a disposed Process would throw).
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Kill();
        process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
        lines.Writer.TryWrite(line);
    }
}
