using System.Collections;

namespace Hillfire.Engine;

/// <summary>
/// A component with a lifecycle. The engine calls, on the main thread:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in a scene (for objects built by a scene
/// builder: after the builder returns, so fields set by the builder are visible);</item>
/// <item><see cref="OnEnable"/> every time the behaviour becomes enabled and its object active in hierarchy;</item>
/// <item><see cref="Start"/> once, before the first <see cref="FixedUpdate"/> or <see cref="Update"/> it receives;</item>
/// <item>each frame: <see cref="FixedUpdate"/> per fixed step (0.02 s), <see cref="Update"/>, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when it stops being enabled, and <see cref="OnDestroy"/> when it is destroyed.</item>
/// </list>
/// An inactive object's behaviours receive no callbacks at all. An exception thrown by a callback ends that
/// callback only; the engine logs it. Every <c>await</c> inside a callback resumes on the main thread in the
/// frame's continuation phase (after coroutines, before <see cref="LateUpdate"/>).
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    [NonSerialized] internal bool awakened;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool enabledState;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] private MainThreadContext? syncContext;
    [NonSerialized] internal readonly BehaviourPhases phases;

    protected Behaviour() => phases = BehaviourPhaseTable.For(GetType());

    /// <summary>Whether the behaviour wants callbacks. It only gets them while its object is also active in hierarchy.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
                return;
            enabledFlag = value;
            Lifecycle.RefreshBehaviour(this);
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool isActiveAndEnabled => enabledState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Engine hooks for built-in components; they run before the matching user callback.</summary>
    private protected virtual void EngineAwake() { }
    private protected virtual void EngineEnable() { }
    private protected virtual void EngineDisable() { }
    private protected virtual void EngineDestroy() { }

    /// <summary>Runs <paramref name="routine"/> until its first yield now, then once per frame as it asks.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because '{name}' is inactive.");
        return GameLoop.RequireCurrent().coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
            GameLoop.current?.coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => GameLoop.current?.coroutines.StopAll(this);

    internal MainThreadContext SyncContext(GameLoop loop) => syncContext ??= loop.mainThreadQueue.NewContext();

    internal void InvokeAwake() { EngineAwake(); Awake(); }
    internal void InvokeEnable() { EngineEnable(); OnEnable(); }
    internal void InvokeDisable() { EngineDisable(); OnDisable(); }
    internal void InvokeDestroy() { EngineDestroy(); OnDestroy(); }
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
}
