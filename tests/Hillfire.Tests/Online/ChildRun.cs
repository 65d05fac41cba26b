using System.Diagnostics;
using System.Text;

namespace Hillfire.Tests.Online;

/// <summary>
/// A program of the test's output folder run as its own process (the built program itself, never the
/// <c>dotnet run</c> launcher, so that a kill reaches it), with its standard output kept line by line.
/// </summary>
internal sealed class ChildRun : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();

    // removed: variables of the test's own environment the child must not see, taken out before environment is applied.
    public ChildRun(string assembly, IEnumerable<string> arguments, IDictionary<string, string>? environment = null,
        string? workingDirectory = null, IEnumerable<string>? removed = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var name in removed ?? [])
            start.Environment.Remove(name);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            start.Environment[key] = value;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output => Read(output);

    public string Errors => Read(errors);

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Waits for the process to end on its own; false when it is still running after the time.</summary>
    public bool WaitForExit(TimeSpan time) => process.WaitForExit(time) && WaitForStreams();

    // The last lines arrive after the exit: the parameterless wait lets the readers finish.
    private bool WaitForStreams()
    {
        process.WaitForExit();
        return true;
    }

    /// <summary>Waits until the output holds a line that starts with <paramref name="prefix"/>.</summary>
    public bool WaitForLine(string prefix, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            if (Output.Split('\n').Any(l => l.StartsWith(prefix, StringComparison.Ordinal)))
                return true;
            if (process.HasExited)
                return Output.Split('\n').Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Kills the process at once with SIGKILL, as a crash would.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    /// <summary>A port for a child service, below the range outgoing connections take theirs from.</summary>
    public static int FreePort() => Hillfire.TestSupport.ListenPorts.Free();

    private static void Keep(StringBuilder into, string? line)
    {
        if (line is null)
            return;
        lock (into)
            into.Append(line).Append('\n');
    }

    private static string Read(StringBuilder from)
    {
        lock (from)
            return from.ToString();
    }
}
