namespace Hillfire.Engine;

/// <summary>
/// Runs the engine without a window on a fixed clock (1/60 s a frame unless told), with input set by code.
/// Tests and tools drive it: touches at screen points, clicks routed as a real press and release, keys,
/// and frames run one at a time or until a condition holds.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ScriptedInput scripted = new();

    public HeadlessHost(HostOptions? options = null, float frameTime = 1f / 60f)
    {
        options ??= new HostOptions { profile = null, logFile = "" };
        this.frameTime = frameTime;
        scripted.ScreenSize = (options.width, options.height);
        graphics = new HeadlessGraphics(options.width, options.height);
        audio = new SilentAudio();
        loop = new GameLoop(new PlatformServices(scripted, audio), options.scenes);
        options.ApplyCommon();
        Screen.Update(scripted.ScreenSize);
    }

    public GameLoop loop { get; }
    public HeadlessGraphics graphics { get; }
    public SilentAudio audio { get; }
    public float frameTime { get; set; }
    public InputFrame input => scripted.state;

    /// <summary>Whether frames are drawn onto the counting surface (on by default, so renderers are exercised).</summary>
    public bool draw { get; set; } = true;

    public void LoadScene(int buildIndex) => loop.LoadSceneNow(buildIndex);

    public void Resize(int width, int height)
    {
        scripted.ScreenSize = (width, height);
        graphics.width = width;
        graphics.height = height;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            loop.Frame(frameTime, draw ? graphics : null);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false when it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
                return true;
        }
        return false;
    }

    public void TouchDown(int fingerId, Vec2 screen)
    {
        input.touches.RemoveAll(t => t.Id == fingerId);
        input.touches.Add((fingerId, screen));
    }

    public void TouchMove(int fingerId, Vec2 screen)
    {
        var i = input.touches.FindIndex(t => t.Id == fingerId);
        if (i < 0)
            throw new InvalidOperationException($"Finger {fingerId} is not down.");
        input.touches[i] = (fingerId, screen);
    }

    public void TouchUp(int fingerId) => input.touches.RemoveAll(t => t.Id == fingerId);

    /// <summary>Moves the pointer and holds the primary button.</summary>
    public void PointerDown(Vec2 screen)
    {
        input.mousePosition = screen;
        input.mouseButtons[0] = true;
    }

    public void PointerMove(Vec2 screen) => input.mousePosition = screen;

    public void PointerUp() => input.mouseButtons[0] = false;

    /// <summary>A click: the button goes down in the next frame and up in the frame after it.</summary>
    public void Click(Vec2 screen)
    {
        PointerDown(screen);
        scripted.AfterThisFrame(static s => s.mouseButtons[0] = false);
    }

    public void KeyDown(KeyCode key) => input.keys.Add(key);

    public void KeyUp(KeyCode key) => input.keys.Remove(key);

    /// <summary>Holds a key for exactly one frame.</summary>
    public void PressKey(KeyCode key)
    {
        input.keys.Add(key);
        scripted.AfterThisFrame(s => s.keys.Remove(key));
    }

    public void Scroll(float delta) => input.scrollDelta += delta;

    public void Dispose()
    {
        loop.Dispose();
        Debug.CloseLogFile();
    }
}
