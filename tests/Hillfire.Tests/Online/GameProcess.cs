using System.Diagnostics;

namespace Hillfire.Tests.Online;

/// <summary>
/// A built program of the test's output folder (the game or the service) run as a child process with its
/// own XDG folders, its output kept. Started as the program itself, not through a launcher, so a kill ends it.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly ChildRun run;

    private GameProcess(string assembly, IEnumerable<string> arguments, string home, IReadOnlyDictionary<string, string>? environment)
    {
        Home = home;
        var variables = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            variables[name] = value;
        run = new ChildRun(assembly, arguments, variables, workingDirectory: home, removed: [ServiceVariable]);
    }

    public const string ServiceVariable = "HILLFIRE_BACKEND";

    public string Home { get; }

    public string Output => run.Output;

    public string Errors => run.Errors;

    /// <summary>The game with <paramref name="arguments"/>; its folders live under <paramref name="home"/>.</summary>
    public static GameProcess Game(string home, IReadOnlyDictionary<string, string>? environment, params string[] arguments) =>
        new("Hillfire.dll", arguments, Directory.CreateDirectory(home).FullName, environment);

    /// <summary>The standalone service on 127.0.0.1:<paramref name="port"/>, with the development identity provider.</summary>
    public static GameProcess Service(string home, int port) =>
        new("Hillfire.Backend.dll", ["--urls", $"http://127.0.0.1:{port}", "--data", Path.Combine(home, "service"), "--dev-idp"],
            Directory.CreateDirectory(home).FullName, null);

    public static int FreePort() => ChildRun.FreePort();

    /// <summary>The log file of the game's profile.</summary>
    public string LogOf(string profile)
    {
        var path = Path.Combine(Home, "state", "hillfire", "logs", profile + ".log");
        if (!File.Exists(path))
            return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits for the process to end on its own; false when it is still running after <paramref name="seconds"/>.</summary>
    public bool WaitForExit(double seconds) => run.WaitForExit(TimeSpan.FromSeconds(seconds));

    public int ExitCode => run.ExitCode;

    /// <summary>Waits until <paramref name="condition"/> holds; false when it never did within <paramref name="seconds"/>.</summary>
    public static bool Until(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Kills the process at once (SIGKILL), as a crash would: nothing of it runs any more.</summary>
    public void Kill() => run.Kill();

    public void Dispose() => run.Dispose();

    public override string ToString() => $"stdout:\n{Output}\nstderr (last lines):\n{Last(Errors)}\nlogs (last lines):\n{string.Join('\n', Directory.Exists(Path.Combine(Home, "state", "hillfire", "logs")) ? Directory.GetFiles(Path.Combine(Home, "state", "hillfire", "logs")).Select(f => Last(LogOf(Path.GetFileNameWithoutExtension(f)))) : [])}";

    private static string Last(string text) => string.Join('\n', text.Split('\n').TakeLast(30));
}
