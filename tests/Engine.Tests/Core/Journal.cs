namespace Hillfire.Engine.Tests.Core;

/// <summary>
/// What the test behaviours saw, in order, as "label.Callback" entries. Each test's async flow has its own
/// journal (the engine's callbacks run inside the test's calls), so tests that run at the same time do not
/// see each other's entries.
/// </summary>
internal static class Journal
{
    private sealed class Book
    {
        public readonly List<string> entries = new();
        public bool logFixedUpdate;
    }

    private static readonly AsyncLocal<Book?> current = new();

    private static Book book => current.Value ??= new Book();

    public static List<string> entries => book.entries;

    /// <summary>Whether FixedUpdate is logged; most tests leave it out, as its count depends on the frame time.</summary>
    public static bool logFixedUpdate
    {
        get => book.logFixedUpdate;
        set => book.logFixedUpdate = value;
    }

    /// <summary>Starts a fresh journal for the calling test.</summary>
    public static void Begin(bool logFixedUpdate) => current.Value = new Book { logFixedUpdate = logFixedUpdate };

    public static void Clear() => entries.Clear();

    public static void Add(string entry) => entries.Add(entry);

    /// <summary>The entries that start with <paramref name="label"/> followed by a dot.</summary>
    public static List<string> Of(string label) => entries.Where(e => e.StartsWith(label + ".", StringComparison.Ordinal)).ToList();

    public static int IndexOf(string entry)
    {
        var i = entries.IndexOf(entry);
        Assert.True(i >= 0, $"'{entry}' missing from: {string.Join(", ", entries)}");
        return i;
    }

    /// <summary>Asserts that the entries appear in this order (others may come between).</summary>
    public static void InOrder(params string[] expected)
    {
        var at = -1;
        foreach (var e in expected)
        {
            var i = entries.IndexOf(e, at + 1);
            Assert.True(i > at, $"'{e}' not found after position {at} in: {string.Join(", ", entries)}");
            at = i;
        }
    }
}

/// <summary>Logs every callback into the journal; hooks let a test act from inside a callback.</summary>
public class Recorder : Behaviour
{
    /// <summary>The label the next new recorder takes, so that its Awake already logs under it.</summary>
    [ThreadStatic] public static string? nextLabel;

    public string label = nextLabel ?? "R";
    public Action<Recorder>? onAwake;
    public Action<Recorder>? onEnable;
    public Action<Recorder>? onStart;
    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onLateUpdate;
    public Action<Recorder>? onFixedUpdate;
    public Action<Recorder>? onDestroy;

    protected override void Awake() { Journal.Add(label + ".Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() { Journal.Add(label + ".OnEnable"); onEnable?.Invoke(this); }
    protected override void Start() { Journal.Add(label + ".Start"); onStart?.Invoke(this); }
    protected override void Update() { Journal.Add(label + ".Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { Journal.Add(label + ".LateUpdate"); onLateUpdate?.Invoke(this); }
    protected override void FixedUpdate()
    {
        if (Journal.logFixedUpdate)
            Journal.Add(label + ".FixedUpdate");
        onFixedUpdate?.Invoke(this);
    }
    protected override void OnDisable() => Journal.Add(label + ".OnDisable");
    protected override void OnDestroy() { Journal.Add(label + ".OnDestroy"); onDestroy?.Invoke(this); }
}

/// <summary>An overlay renderer that notes when drawing happens.</summary>
public sealed class DrawMarker : Renderer
{
    public override bool isOverlay => true;

    protected internal override void Render(RenderContext context) => Journal.Add($"draw.{Time.frameCount}");
}

/// <summary>A fresh headless engine per test, with a clean journal and no console echo.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(float frameTime = 1f / 60f, bool logFixedUpdate = false)
    {
        Debug.echoToConsole = false;
        Journal.Begin(logFixedUpdate);
        host = new HeadlessHost(frameTime: frameTime);
    }

    public HeadlessHost host { get; }

    public void Step(int frames = 1) => host.Step(frames);

    public static Recorder Make(string label, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(label) : new GameObject(label, parent);
        return Add(go, label);
    }

    /// <summary>A recorder on an inactive object, so hooks can be set before anything wakes.</summary>
    public static Recorder MakeInactive(string label)
    {
        var go = new GameObject(label);
        go.SetActive(false);
        return Add(go, label);
    }

    public static Recorder Add(GameObject go, string label)
    {
        Recorder.nextLabel = label;
        try
        {
            return go.AddComponent<Recorder>();
        }
        finally
        {
            Recorder.nextLabel = null;
        }
    }

    public void Dispose()
    {
        host.Dispose();
    }
}
