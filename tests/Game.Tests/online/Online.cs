using System.Diagnostics;
using Hillfire.Cloud;
using Hillfire.Cloud.Auth;
using Hillfire.Cloud.Database;
using Project.Data;
using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// One test's game: a headless engine whose main thread is the test's thread, the default clients against
/// the fixture's service, and players made of their own clients. Everything that waits on the service is
/// pumped on the wall clock, frame by frame, until it holds or a deadline passes.
/// </summary>
internal sealed class Online : IDisposable
{
    private readonly ServiceFixture service;
    private readonly List<CloudApp> apps = [];
    private readonly List<string> log = [];
    private readonly List<string?> warnings = [];

    public Online(ServiceFixture service, string? defaultProfile = null)
    {
        this.service = service;
        Debug.echoToConsole = false;
        SceneManager.ClearRegistrations();
        host = new HeadlessHost();
        Application.ResetQuit();
        Debug.messageReceived += Keep;
        SceneManager.RegisterScene(GameUtility.MENU_INDEX, "menu stand-in", () => new GameObject("menu marker"));
        SceneManager.RegisterScene(GameUtility.GAMEPVP_INDEX, "battle stand-in", () => new GameObject("battle marker"));
        host.LoadScene(GameUtility.MENU_INDEX);
        var options = Options("default");
        if (defaultProfile is not null)
            options.ProfileFolder = defaultProfile;
        app = CloudApp.Configure(options);
        apps.Add(app);
    }

    public HeadlessHost host { get; }

    /// <summary>The default clients, which the game's components use.</summary>
    public CloudApp app { get; private set; }

    /// <summary>The default clients made again for <paramref name="profileFolder"/>, as at the next start of the game.</summary>
    public CloudApp Restart(string profileFolder, Uri? address = null, bool clearAddress = false)
    {
        var options = Options("default");
        options.ProfileFolder = profileFolder;
        if (address is not null || clearAddress)
            options.ServiceAddress = address;
        app = CloudApp.Configure(options);
        apps.Add(app);
        return app;
    }

    public int ActiveScene => SceneManager.GetActiveScene().buildIndex;

    public CloudOptions Options(string profile) => new()
    {
        ServiceAddress = service.Host.Address,
        ProfileFolder = Path.Combine(service.Root, "profiles", profile + "-" + Guid.NewGuid().ToString("N")),
        MainThread = host.loop.mainThreadContext,
        MaxReconnectDelay = TimeSpan.FromSeconds(1),
    };

    /// <summary>Log lines so far, in order.</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (log)
                return [.. log];
        }
    }

    /// <summary>The warnings among the log lines so far, in order.</summary>
    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (log)
                return [.. warnings.OfType<string>()];
        }
    }

    public int Count(string message) => Log.Count(l => l == message);

    /// <summary>Runs frames on the wall clock until <paramref name="condition"/> holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"not within {seconds} s: {what}\nlog:\n{string.Join('\n', Log.TakeLast(40))}");
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while, for checks that something does not happen.</summary>
    public void For(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    public T Wait<T>(Task<T> task, double seconds = 10)
    {
        Until(() => task.IsCompleted, "the task completes", seconds);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task, double seconds = 10)
    {
        Until(() => task.IsCompleted, "the task completes", seconds);
        task.GetAwaiter().GetResult();
    }

    /// <summary>A player with clients of its own, signed in as a guest.</summary>
    public Player NewPlayer(string name = "player")
    {
        var own = CloudApp.Create(Options(name));
        apps.Add(own);
        var user = Wait(own.Auth.SignInAnonymouslyAsync());
        return new Player(own, user);
    }

    /// <summary>The default clients signed in as a guest: the user the game's own components act for.</summary>
    public Player SignInDefault()
    {
        var user = Wait(app.Auth.SignInAnonymouslyAsync());
        return new Player(app, user);
    }

    /// <summary>A database manager that is the singleton of the scene, for <paramref name="player"/>.</summary>
    public GameDatabase Manager(Player player)
    {
        var manager = new GameObject("Services").AddComponent<GameDatabase>();
        manager.cloud = player.app;
        manager.ConnectDatabase(player.user);
        return manager;
    }

    /// <summary>
    /// A second device's manager in the same engine: its object stays inactive, so it neither becomes the
    /// singleton nor destroys the one under test; its handlers run all the same.
    /// </summary>
    public GameDatabase Device(Player player)
    {
        var go = new GameObject("Other device");
        go.SetActive(false);
        Object.DontDestroyOnLoad(go);
        var manager = go.AddComponent<GameDatabase>();
        manager.cloud = player.app;
        manager.ConnectDatabase(player.user);
        return manager;
    }

    /// <summary>The current value of a node, read by a fresh request, as JSON (null when absent).</summary>
    public string? Json(Player reader, string path) => Wait(reader.app.Database.GetReference(path).GetValueAsync()).GetRawJsonValue();

    /// <summary>The online flag of <paramref name="of"/> as <paramref name="reader"/> reads it, as JSON.</summary>
    public string? Flag(Player reader, Player of) => Json(reader, $"users/{of.uid}/online");

    public DataSnapshot Read(Player reader, string path) => Wait(reader.app.Database.GetReference(path).GetValueAsync());

    public void Set(Player writer, string path, object? value) => Wait(writer.app.Database.GetReference(path).SetValueAsync(value));

    public void Dispose()
    {
        Debug.messageReceived -= Keep;
        foreach (var each in apps)
        {
            var closing = each.DisposeAsync().AsTask();
            // Closing answers on the main thread of the engine, which is this thread.
            var clock = Stopwatch.StartNew();
            while (!closing.IsCompleted && clock.Elapsed.TotalSeconds < 5)
            {
                host.Step();
                Thread.Sleep(1);
            }
        }
        host.Dispose();
        SceneManager.ClearRegistrations();
        Application.ResetQuit();
    }

    private void Keep(string message, string stack, LogType type)
    {
        lock (log)
        {
            log.Add(message);
            warnings.Add(type == LogType.Warning ? message : null);
        }
    }
}

/// <summary>A signed-in player: its clients and its user.</summary>
internal sealed record Player(CloudApp app, CloudUser user)
{
    public string uid => user.UserId;
}
