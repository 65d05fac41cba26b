using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hillfire.Tests.Online;

/// <summary>
/// One standalone service and two headless games against it, each with a profile and XDG folders of its
/// own, as two machines of one match: both sign in as guests, search, meet and play with their pilots.
/// </summary>
internal sealed partial class TwoMachines : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("hillfire-two-machines-").FullName;
    private readonly int port = ChildRun.FreePort();
    private readonly List<ChildRun> runs = new();

    public ChildRun? service { get; private set; }
    public ChildRun a { get; private set; } = null!;
    public ChildRun b { get; private set; } = null!;

    public string address => $"http://127.0.0.1:{port}";

    public string ServiceData => Path.Combine(root, "service");

    public void StartService()
    {
        service = new ChildRun("Hillfire.Backend.dll", ["--urls", address, "--data", ServiceData]);
        runs.Add(service);
        if (!service.WaitForLine("", TimeSpan.FromSeconds(1)) || !Healthy(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the service did not start:\n" + service.Output + service.Errors);
    }

    private bool Healthy(TimeSpan time)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            try
            {
                if (http.GetAsync(new Uri(address + "/healthz")).GetAwaiter().GetResult().IsSuccessStatusCode)
                    return true;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            Thread.Sleep(100);
        }
        return false;
    }

    public void StartGames(int seed)
    {
        a = Game("a", seed);
        // Two searches that start together can both end up waiting for a partner: the second comes a moment
        // after the first is searching, as a person would (a loaded machine starts a game slowly, so the
        // moment is read from the first one's log, not from the clock).
        var clock = Stopwatch.StartNew();
        while (!Log("a").Contains("findmatch", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(90))
            Thread.Sleep(100);
        Thread.Sleep(2000);
        b = Game("b", seed + 1000);
    }

    private ChildRun Game(string profile, int seed)
    {
        var home = Path.Combine(root, profile);
        var run = new ChildRun(
            "Hillfire.dll",
            ["--headless", "--profile", profile, "--autoplay", "online", "--until-result", "--backend", address, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log", LogOf(profile)],
            new Dictionary<string, string>
            {
                ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
                ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
                ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            });
        runs.Add(run);
        return run;
    }

    public string LogOf(string profile) => Path.Combine(root, profile + ".log");

    /// <summary>The turn lines a game has logged so far, in order.</summary>
    public List<string> TurnLines(string profile)
    {
        var file = LogOf(profile);
        if (!File.Exists(file))
            return [];
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return [.. reader.ReadToEnd().Split('\n').Select(l => TurnLine().Match(l)).Where(m => m.Success).Select(m => m.Value)];
    }

    public string Log(string profile)
    {
        var file = LogOf(profile);
        if (!File.Exists(file))
            return "";
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public string Report() =>
        $"--- a out:\n{a?.Output}\n--- a err:\n{a?.Errors}\n--- b out:\n{b?.Output}\n--- b err:\n{b?.Errors}\n--- a log:\n{Tail(Log("a"))}\n--- b log:\n{Tail(Log("b"))}";

    private static string Tail(string text) => text.Length > 6000 ? text[^6000..] : text;

    [GeneratedRegex(@"turn \d+: hp .*$")]
    private static partial Regex TurnLine();

    public void Dispose()
    {
        foreach (var run in runs)
            run.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
