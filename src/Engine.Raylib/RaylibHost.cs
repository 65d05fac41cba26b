using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hillfire.Engine.Raylib;

/// <summary>
/// Runs the engine in a resizable desktop window: input is polled at the start of each frame, the frame is
/// simulated and drawn between <c>BeginDrawing</c> and <c>EndDrawing</c>, F11 (or the window options' keys) toggles full screen. The window,
/// textures, fonts and sound device live as long as the host; dispose it on the main thread.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibInput input = new();
    private readonly FrameProbe? probe = FrameProbe.FromEnvironment();
    private readonly IPacingClock clock = new SystemPacingClock();
    private readonly VsyncWatch? vsyncWatch;
    private FramePacer? pacer;
    private TimeSpan? lastShown;
    private readonly KeyboardKey[] fullScreenKeys;
    private bool disposed;

    public RaylibHost(HostOptions options, RaylibWindowOptions? window = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        window ??= new RaylibWindowOptions();
        fullScreenKeys = KeyMap.entries.Where(e => window.fullScreenKeys.Contains(e.Engine)).Select(static e => e.Raylib).ToArray();
        // Raylib's own warnings (missing sound device, glyph sizes) are noise here; the host logs what matters.
        SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (window.capped)
            flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        // Without a display that answers, GLFW fails inside InitWindow in a way that takes the process down; say so instead.
        if (DisplayCheck.Problem() is { } problem)
            throw new InvalidOperationException(problem);
        // The log file first, so that what the window and the sound device report reaches it.
        options.OpenLog();
        InitWindow(options.width, options.height, window.title);
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        SetWindowMinSize(RaylibWindowOptions.SmallestWidth, RaylibWindowOptions.SmallestHeight);
        // Escape belongs to the game (it quits from the first scene), not to Raylib.
        SetExitKey(KeyboardKey.Null);
        if (window.fullscreen)
            ToggleBorderlessWindowed();
        if (window.capped)
            vsyncWatch = new VsyncWatch(GetMonitorRefreshRate(GetCurrentMonitor()));

        graphics = new RaylibGraphics { probe = probe };
        using (new QuietStandardError())
            audio = new RaylibAudio(reportLater: true);
        audio.ReportDevice();
        loop = new GameLoop(new PlatformServices(input, audio), options.scenes);
        options.ApplyCommon();
        Application.ResetQuit();
    }

    public GameLoop loop { get; }
    public RaylibGraphics graphics { get; }
    public RaylibAudio audio { get; }

    /// <summary>Frames drawn so far.</summary>
    public int framesDrawn { get; private set; }

    /// <summary>
    /// Loads <paramref name="startScene"/> and runs until the window is closed, the game quits, or
    /// <paramref name="maxFrames"/> frames were drawn. With <paramref name="screenshotPath"/> the last frame
    /// drawn is saved as a PNG. Returns false when the screenshot could not be written.
    /// </summary>
    public bool Run(int startScene, int? maxFrames = null, string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        loop.LoadSceneNow(startScene);
        while (true)
        {
            var closing = WindowShouldClose() || Application.quitRequested;
            // A run that ends by closing or quitting draws one more frame when a screenshot of it was asked for.
            if (closing && screenshotPath is null)
                break;
            if (FullScreenPressed())
                ToggleBorderlessWindowed();
            var last = closing || maxFrames is { } n && framesDrawn + 1 >= n;
            probe?.BeginFrame();
            graphics.BeginFrame();
            BeginDrawing();
            probe?.BeginEngine();
            loop.Frame(GetFrameTime(), graphics);
            probe?.EndEngine();
            graphics.EndFrame();
            probe?.BeginPresent();
            framesDrawn++;
            if (last && screenshotPath is not null)
            {
                if (!Screenshots.Save(screenshotPath))
                {
                    EndDrawing();
                    Debug.LogError($"The screenshot could not be written to {screenshotPath}.");
                    return false;
                }
            }
            EndDrawing();
            if (!last)
                KeepToTheCap();
            probe?.EndFrame();
            if (last)
                break;
        }
        return true;
    }

    /// <summary>With the cap on, watches whether the swap waited for the display and, once it shows it does not, paces the frames itself.</summary>
    private void KeepToTheCap()
    {
        if (pacer is not null)
        {
            pacer.Wait();
            return;
        }
        if (vsyncWatch is null)
            return;
        var now = clock.now;
        if (lastShown is { } previous && vsyncWatch.Observe(now - previous))
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"The display does not hold frames to its refresh (a frame every {vsyncWatch.medianInterval.TotalMilliseconds:0.0} ms, the refresh is every {vsyncWatch.refreshPeriod.TotalMilliseconds:0.0} ms): the window paces itself to {RaylibWindowOptions.PacedRate} frames a second."));
            pacer = new FramePacer(TimeSpan.FromSeconds(1.0 / RaylibWindowOptions.PacedRate), clock);
            pacer.Wait();
        }
        lastShown = now;
    }

    private bool FullScreenPressed()
    {
        foreach (var key in fullScreenKeys)
        {
            if (IsKeyPressed(key))
                return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        probe?.Write();
        loop.Dispose();
        graphics.Dispose();
        audio.Dispose();
        Debug.CloseLogFile();
        CloseWindow();
    }
}
