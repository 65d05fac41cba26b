using Hillfire.Backend;
using Hillfire.Cloud;
using Hillfire.Cloud.Database;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// A real service on 127.0.0.1 on a free port and the opponent's client, made before the engine starts; then
/// a headless engine with the online battle scene whose own client delivers on the engine's main thread.
/// The opponent is played by the test through its own client, writing what the other machine would write.
/// </summary>
/// <param name="rules">The service's rules when not the game's own.</param>
/// <param name="cutting">Whether the player's client reaches the service through a <see cref="CuttingProxy"/>.</param>
internal sealed class OnlineBattle(string? rules = null, bool cutting = false) : IAsyncLifetime
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "hillfire-pvp-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<CloudApp> apps = new();

    public BackendHost service { get; private set; } = null!;

    /// <summary>The proxy between the player's client and the service, when the battle was made with one.</summary>
    public CuttingProxy? proxy { get; private set; }
    public CloudApp opponentApp { get; private set; } = null!;
    public string opponentUid => opponentApp.Auth.CurrentUser!.UserId;

    public Battle battle { get; private set; } = null!;
    public CloudApp playerApp { get; private set; } = null!;
    public string playerUid => playerApp.Auth.CurrentUser!.UserId;
    public PvpBehaviour pvp { get; private set; } = null!;
    public DbReference matchRef { get; private set; } = null!;
    public DataSnapshot? usersSnapshot { get; private set; }

    public async Task InitializeAsync()
    {
        // The game's own rules, as the service ships them: the battle's writes must all be allowed.
        if (rules is null)
        {
            service = await BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(root, "service"));
        }
        else
        {
            Directory.CreateDirectory(root);
            var file = Path.Combine(root, "test.rules");
            await File.WriteAllTextAsync(file, rules);
            service = await BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(root, "service"), o => o.RulesFile = file, null);
        }
        if (cutting)
            proxy = new CuttingProxy(service.Address);
        opponentApp = NewApp(new SynchronizationContext(), service.Address);
        await opponentApp.Auth.SignInAnonymouslyAsync();
    }

    private CloudApp NewApp(SynchronizationContext context, Uri address)
    {
        var app = CloudApp.Create(new CloudOptions
        {
            ServiceAddress = address,
            ProfileFolder = Path.Combine(root, "profiles", Guid.NewGuid().ToString("N")),
            MainThread = context,
            MaxReconnectDelay = TimeSpan.FromSeconds(1),
        });
        apps.Add(app);
        return app;
    }

    /// <summary>
    /// Starts the engine, signs the player in, writes a match with both records and builds the online battle scene: the player is the host
    /// (index 0) when <paramref name="playerHosts"/>, and the one with control when <paramref name="playerInControl"/>.
    /// </summary>
    public void Start(bool playerHosts = true, bool playerInControl = true, float maxTimeControl = 20, float hostX = 15, float joinerX = 45, bool autoplay = false)
    {
        battle = new Battle();
        playerApp = NewApp(battle.host.loop.mainThreadContext, proxy?.Address ?? service.Address);
        Wait(playerApp.Auth.SignInAnonymouslyAsync());
        var host = playerHosts ? playerUid : opponentUid;
        var joiner = playerHosts ? opponentUid : playerUid;
        matchRef = playerApp.Database.GetReference($"game/match/{host}/");
        // As matchmaking does it: the host creates the match with its own record, the joiner adds its own.
        var (hostApp, joinerApp) = playerHosts ? (playerApp, opponentApp) : (opponentApp, playerApp);
        Wait(hostApp.Database.GetReference(matchRef.Path).SetValueAsync(new Dictionary<string, object>
        {
            ["users"] = new Dictionary<string, object> { [host] = Record(0, hostX, control: playerHosts == playerInControl) },
            ["ground"] = 1,
            ["shoot"] = new Dictionary<string, object> { ["length"] = 0 },
        }));
        Wait(joinerApp.Database.GetReference($"{matchRef.Path}/users/{joiner}").SetValueAsync(Record(1, joinerX, control: playerHosts != playerInControl)));

        // What the match subscriptions do: keep the latest users value and forward both nodes to the battle.
        matchRef.Child("users").ValueChanged += (_, e) =>
        {
            if (e.Snapshot is null)
                return;
            if (holdingUsers)
            {
                heldUsers = e.Snapshot;
                return;
            }
            usersSnapshot = e.Snapshot;
            PvpBehaviour.instance?.OnUsersChanged(e.Snapshot);
        };
        matchRef.Child("shoot").ValueChanged += (_, e) =>
        {
            if (e.Snapshot is null)
                return;
            if (holdingShots)
            {
                heldShots = e.Snapshot;
                return;
            }
            PvpBehaviour.instance?.OnShootChanged(e.Snapshot);
        };
        Until(() => usersSnapshot is { ChildrenCount: 2 }, "the users node");
        OnlineBattleScene.Build(new OnlineBattleOptions { autoplay = autoplay });
        pvp = Object.FindObjectOfType<PvpBehaviour>()!;
        pvp.maxTimeControl = maxTimeControl;
        pvp.match = new PvpMatch(matchRef, playerUid, () => usersSnapshot);
        Until(() => pvp.built, "the battle to be built");
    }

    /// <summary>Leaves by the keys a player uses: Escape opens the pause panel, Up lights Main menu, Enter asks, Left lights Leave, Enter leaves.</summary>
    public void LeaveByKeys()
    {
        foreach (var key in new[] { KeyCode.Escape, KeyCode.UpArrow, KeyCode.Return, KeyCode.LeftArrow, KeyCode.Return })
        {
            battle.host.PressKey(key);
            battle.host.Step(2);
        }
    }

    public static Dictionary<string, object> Record(int index, float x, bool control) => new()
    {
        ["hp"] = "100",
        ["body"] = "0",
        ["weapon"] = "0",
        ["position"] = new Dictionary<string, object> { ["x"] = x, ["y"] = 12f, ["z"] = 0f },
        ["index"] = index.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["control"] = control,
    };

    public PlayerBehaviourPVP opponentTank => pvp.players.Single(p => !p.isPlayer);

    private bool holdingUsers;

    /// <summary>The latest users value held back since <see cref="HoldUsers"/>, or null.</summary>
    public DataSnapshot? heldUsers { get; private set; }

    /// <summary>From now on the users values reach neither the battle nor the kept value: as while the connection is down.</summary>
    public void HoldUsers()
    {
        holdingUsers = true;
        heldUsers = null;
    }

    /// <summary>Hands the battle only the latest held value, as a listener attached again after a reconnection does.</summary>
    public void ReleaseUsers()
    {
        holdingUsers = false;
        if (heldUsers is not { } latest)
            return;
        heldUsers = null;
        usersSnapshot = latest;
        PvpBehaviour.instance?.OnUsersChanged(latest);
    }

    private bool holdingShots;

    /// <summary>The latest shot value held back since <see cref="HoldShots"/>, or null.</summary>
    public DataSnapshot? heldShots { get; private set; }

    /// <summary>From now on the shot values do not reach the battle: as while the connection is down.</summary>
    public void HoldShots()
    {
        holdingShots = true;
        heldShots = null;
    }

    /// <summary>Hands the battle only the latest held shot value, as a listener attached again after a reconnection does.</summary>
    public void ReleaseShots()
    {
        holdingShots = false;
        if (heldShots is not { } latest)
            return;
        heldShots = null;
        PvpBehaviour.instance?.OnShootChanged(latest);
    }

    /// <summary>A node of the opponent's own view of the match.</summary>
    public DbReference OpponentNode(string path) => opponentApp.Database.GetReference(matchRef.Path + "/" + path);

    /// <summary>Reads a node through the opponent's client (never on the engine's thread).</summary>
    public DataSnapshot Read(string path) => Wait(OpponentNode(path).GetValueAsync());

    public void OpponentWrite(string path, object? value) => Wait(OpponentNode(path).SetValueAsync(value));

    /// <summary>The opponent's first shot record: straight down from <paramref name="position"/>, at power 4.</summary>
    public Dictionary<string, object> OpponentShot(Vec3 position) => new()
    {
        ["position"] = PvpValues.GetDictVector(position),
        ["direction"] = PvpValues.GetDictVector(new Vec3(0, -1, 0)),
        ["power"] = 4f,
        ["end"] = 0,
        ["shot"] = 1,
        ["uid"] = opponentUid,
    };

    /// <summary>Runs frames on the wall clock until the task is done.</summary>
    public T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task)
    {
        Until(() => task.IsCompleted, "a database call");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames, each about one frame time of wall clock, until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Waited {seconds} s for {what}.");
            if (battle is null)
                Thread.Sleep(5);
            else
                Step();
        }
    }

    /// <summary>Runs frames for a while of wall clock.</summary>
    public void Run(float seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
            Step();
    }

    private void Step()
    {
        battle.host.Step();
        Thread.Sleep(2);
    }

    public async Task DisposeAsync()
    {
        battle?.Dispose();
        // The engine's context is gone with the engine: nothing would run what is posted to it.
        SynchronizationContext.SetSynchronizationContext(null);
        foreach (var app in apps)
            await app.DisposeAsync().ConfigureAwait(false);
        if (proxy is not null)
            await proxy.DisposeAsync().ConfigureAwait(false);
        await service.DisposeAsync().ConfigureAwait(false);
        Directory.Delete(root, recursive: true);
    }
}
