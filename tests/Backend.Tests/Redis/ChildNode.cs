using System.Diagnostics;
using System.Text;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>A service node run as a process of its own (the built program itself), so that it can be killed.</summary>
public sealed class ChildNode : IDisposable
{
    private const string Listening = "Hillfire service listening on ";

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "hillfire-child-node-" + Guid.NewGuid().ToString("N"));

    private ChildNode(string store, string keysFolder)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Every test signs in and connects from the one loopback address.
        start.Environment["Backend__SignUpBurst"] = "100000";
        start.Environment["Backend__ConnectionsPerAddress"] = "100000";
        // The store is tested on paths of every kind, so the node allows everything.
        Directory.CreateDirectory(dataFolder);
        var rules = Path.Combine(dataFolder, "open.rules");
        File.WriteAllText(rules, Backend.Rules.RulesFile.OpenRules);
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Hillfire.Backend.dll"),
            "--urls", "http://127.0.0.1:0", "--data", dataFolder, "--store", store, "--keys", keysFolder, "--rules", rules,
        })
        {
            start.ArgumentList.Add(argument);
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the node exited:\n" + Output));
        process.EnableRaisingEvents = true;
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

    public static ChildNode Start(string store, string keysFolder) => new(store, keysFolder);

    public async Task<Uri> AddressAsync() => await address.Task.WaitAsync(TimeSpan.FromSeconds(30));

    /// <summary>Kills the process at once: no clean shutdown, no on-disconnect writes of its own.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        if (Directory.Exists(dataFolder))
            Directory.Delete(dataFolder, recursive: true);
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
        if (line.StartsWith(Listening, StringComparison.Ordinal))
            address.TrySetResult(new Uri(line[Listening.Length..].Trim()));
    }
}
