namespace Hillfire.Engine;

/// <summary>
/// The engine's frame loop and the state of one running game: its scenes, cameras and renderers, clock, input,
/// random generator and gravity. Hosts create it and call <see cref="Frame"/>. Several loops may run in one
/// process (tests run in parallel): the static accessors of game code (<see cref="Camera.main"/>,
/// <see cref="Random.Range(int, int)"/>, <see cref="Physics2D.gravity"/>, ...) resolve to the loop whose frame
/// runs on the calling thread, else to the loop created in the calling code's async flow (the host's thread,
/// and the tasks and callbacks started from it). The order inside a frame:
/// <list type="number">
/// <item>pending <c>Start</c> calls, then fixed steps: behaviours' <c>FixedUpdate</c>, then the systems' step (physics);</item>
/// <item>systems' early update (widget input), pending <c>Start</c> calls, behaviours' <c>Update</c>;</item>
/// <item>coroutines, then main-thread continuations of async code;</item>
/// <item><c>LateUpdate</c>, layout, drawing;</item>
/// <item>end-of-frame coroutines, destruction, scene change.</item>
/// </list>
/// </summary>
public sealed class GameLoop : IDisposable
{
    // The loop whose frame or scene load runs on this thread.
    [ThreadStatic] private static GameLoop? running;
    // The loop created in this async flow: a test's constructor, body and Dispose share it.
    private static readonly AsyncLocal<GameLoop?> ambient = new();

    internal readonly List<Behaviour> behaviours = new();
    internal readonly List<Behaviour> startQueue = new();
    private readonly List<Object> destroyQueue = new();
    private readonly List<IEngineSystem> systems = new();
    private readonly Dictionary<Type, IEngineSystem> systemsByType = new();
    private readonly Dictionary<Type, object> locals = new();
    internal readonly CoroutineScheduler coroutines;
    internal readonly MainThreadQueue mainThreadQueue = new();
    private readonly MainThreadContext engineContext;
    private readonly MainThreadContext pumpContext;
    private float fixedAccumulator;
    private int? pendingScene;
    private Scene? buildingScene;
    internal bool deferLifecycle;
    private bool disposed;

    public GameLoop(PlatformServices? platform = null, SceneRegistry? scenes = null)
    {
        this.platform = platform ?? PlatformServices.Headless();
        this.scenes = scenes ?? new SceneRegistry();
        coroutines = new CoroutineScheduler(this);
        engineContext = mainThreadQueue.NewContext();
        pumpContext = mainThreadQueue.NewContext();
        activeScene = new Scene(-1, "Untitled");
        persistentScene = new Scene(-1, "DontDestroyOnLoad");
        ambient.Value = this;
        SynchronizationContext.SetSynchronizationContext(engineContext);
    }

    /// <summary>The running loop (see the class comment for which one); null when no host is running.</summary>
    public static GameLoop? current
    {
        get
        {
            if (running is { } r)
                return r;
            return ambient.Value is { disposed: false } a ? a : null;
        }
    }

    internal static GameLoop RequireCurrent() =>
        current ?? throw new InvalidOperationException("The engine is not running: create a host first.");

    public PlatformServices platform { get; }

    /// <summary>The scene builders this loop loads from.</summary>
    public SceneRegistry scenes { get; }

    internal readonly LoopState state = new();
    internal readonly RenderPipeline rendering = new();

    /// <summary>The main-thread context; the cloud clients post their events through it.</summary>
    public SynchronizationContext mainThreadContext => engineContext;

    public Scene activeScene { get; private set; }
    public Scene persistentScene { get; }

    internal Scene SceneForNewObjects => buildingScene ?? activeScene;

    public bool sceneChangePending => pendingScene.HasValue;

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in activeScene.roots.ToArray())
            yield return r;
        foreach (var r in persistentScene.roots.ToArray())
            yield return r;
    }

    public T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s))
            return (T)s;
        var created = new T();
        systemsByType[typeof(T)] = created;
        systems.Add(created);
        systems.Sort(static (a, b) => a.order.CompareTo(b.order));
        return created;
    }

    public T? FindSystem<T>() where T : class, IEngineSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal T? GetLocal<T>() where T : class => locals.TryGetValue(typeof(T), out var v) ? (T)v : null;

    internal void SetLocal<T>(T? value) where T : class
    {
        if (value is null)
            locals.Remove(typeof(T));
        else
            locals[typeof(T)] = value;
    }

    internal void Register(Behaviour b) => behaviours.Add(b);

    internal void QueueDestroy(Object obj) => destroyQueue.Add(obj);

    internal void RequestScene(int buildIndex) => pendingScene = buildIndex;

    /// <summary>Runs a callback under the behaviour's main-thread context; an exception is logged, not rethrown.</summary>
    internal void Invoke(Behaviour b, Action<Behaviour> callback)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(b.SyncContext(this));
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Runs a per-frame callback on every started, enabled behaviour registered when the phase began whose type
    /// overrides the phase's callback, each under its own main-thread context (so its awaits resume tied to it); the frame's context comes back once at the
    /// end of the phase rather than after every callback.
    /// </summary>
    private void InvokeAll(Action<Behaviour> callback, BehaviourPhases phase)
    {
        var count = behaviours.Count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var b = behaviours[i];
                // A type that keeps Behaviour's empty callback for this phase (most renderers and widgets) is skipped.
                if (!b.enabledState || !b.started || (b.phases & phase) == 0)
                    continue;
                SynchronizationContext.SetSynchronizationContext(b.SyncContext(this));
                try
                {
                    callback(b);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(engineContext);
        }
    }

    /// <summary>Builds the scene at <paramref name="buildIndex"/> now, replacing the current one. Hosts call it once at start.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        var outer = running;
        running = this;
        try
        {
            LoadScene(buildIndex);
        }
        finally
        {
            running = outer;
        }
    }

    private void LoadScene(int buildIndex)
    {
        var (name, build) = scenes.Get(buildIndex);
        // Everything of the old scene goes, with its callbacks.
        foreach (var root in activeScene.roots.ToArray())
            Lifecycle.DestroyNow(root);
        behaviours.RemoveAll(static b => b.destroyed);
        startQueue.RemoveAll(static b => b.destroyed);

        var scene = new Scene(buildIndex, name);
        activeScene = scene;
        buildingScene = scene;
        deferLifecycle = true;
        try
        {
            build();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            deferLifecycle = false;
            buildingScene = null;
        }
        foreach (var root in scene.roots.ToArray())
            Lifecycle.RefreshTree(root);
        // The builder may have moved objects to the surviving scene (DontDestroyOnLoad): they wake too.
        foreach (var root in persistentScene.roots.ToArray())
            Lifecycle.RefreshTree(root);
        SceneManager.RaiseSceneLoaded(scene);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds and draws it with <paramref name="graphics"/> when given.</summary>
    public void Frame(float deltaTime, IGraphics? graphics = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var previousContext = SynchronizationContext.Current;
        var outer = running;
        running = this;
        SynchronizationContext.SetSynchronizationContext(engineContext);
        try
        {
            RunFrame(MathF.Min(MathF.Max(deltaTime, 0), state.clock.maximumDeltaTime), graphics);
        }
        finally
        {
            running = outer;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFrame(float dt, IGraphics? graphics)
    {
        var clock = state.clock;
        clock.frameCount++;
        state.input.BeginFrame(platform.input.Poll());
        Screen.Update(platform.input.ScreenSize);

        // Fixed steps: the clock runs in whole steps of the fixed time.
        RunStarts();
        // The fixed steps set the clock to their own time; the frame's clock goes on from where it was.
        var frameStartTime = clock.time;
        var unscaled = dt;
        dt *= clock.timeScale;
        fixedAccumulator += dt;
        var step = clock.fixedDeltaTime;
        while (fixedAccumulator >= step - 1e-6f)
        {
            fixedAccumulator -= step;
            clock.inFixedTimeStep = true;
            clock.deltaTime = step;
            clock.time = clock.fixedTime;
            InvokeAll(static x => x.InvokeFixedUpdate(), BehaviourPhases.FixedUpdate);
            foreach (var s in systems)
                s.FixedStep(step);
            clock.fixedTime += step;
            clock.inFixedTimeStep = false;
            RunStarts();
        }

        clock.deltaTime = dt;
        clock.time = frameStartTime + dt;
        clock.unscaledDeltaTime = unscaled;
        clock.unscaledTime += unscaled;
        foreach (var s in systems)
            s.EarlyUpdate();
        RunStarts();
        InvokeAll(static x => x.InvokeUpdate(), BehaviourPhases.Update);

        coroutines.RunUpdatePhase();
        mainThreadQueue.RunPending(pumpContext);

        InvokeAll(static x => x.InvokeLateUpdate(), BehaviourPhases.LateUpdate);

        foreach (var s in systems)
            s.BeforeRender();
        if (graphics is not null)
            rendering.Render(graphics);

        coroutines.RunEndOfFramePhase();

        if (destroyQueue.Count > 0)
        {
            // Destruction may queue more destruction (OnDestroy destroying others): drain in rounds.
            while (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var obj in batch)
                    Lifecycle.DestroyNow(obj);
            }
            behaviours.RemoveAll(static b => b.destroyed);
        }

        if (pendingScene is { } next)
        {
            pendingScene = null;
            LoadSceneNow(next);
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
            return;
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.started || !b.enabledState || b.destroyed)
                continue;
            b.started = true;
            Invoke(b, static x => x.InvokeStart());
        }
        startQueue.Clear();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        var outer = running;
        running = this;
        try
        {
            foreach (var root in AllRoots())
                Lifecycle.DestroyNow(root);
            foreach (var s in systems)
            {
                try { s.Shutdown(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            running = outer;
        }
        if (ambient.Value == this)
            ambient.Value = null;
        if (SynchronizationContext.Current == engineContext)
            SynchronizationContext.SetSynchronizationContext(null);
    }
}
