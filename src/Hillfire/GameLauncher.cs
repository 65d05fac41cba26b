using Hillfire.CommandLine;
using Hillfire.Engine;
using Hillfire.Engine.Raylib;
using Hillfire.Game.Content;
using Hillfire.Online;
using Hillfire.Showcase;
using Project.Game;

namespace Hillfire;

/// <summary>Registers the scenes and runs the chosen host: the desktop window, or the headless clock.</summary>
public static class GameLauncher
{
    public static int Run(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scenes = new SceneRegistry();
        Scenes.RegisterAll(
            scenes,
            new LocalBattleOptions
            {
                autoplay = options.Autoplay == "local",
                untilResult = options.UntilResult,
                difficulty = options.Difficulty,
            },
            new OnlineBattleOptions { autoplay = options.Autoplay == "online", untilResult = options.UntilResult },
            new MenuOptions { offline = options.Offline, autoplay = options.Autoplay == "online" });
        Project.UI.DebugLogWindow.Install();
        ShowcaseScene.Register(scenes);
        var start = options.Showcase ? ShowcaseScene.BuildIndex : options.Scene;
        if (!scenes.Contains(start))
        {
            var known = string.Join(", ", scenes.Registered.Where(static s => s.buildIndex != ShowcaseScene.BuildIndex).Select(static s => $"{s.buildIndex} ({s.name.ToLowerInvariant()})"));
            Console.Error.WriteLine($"hillfire: there is no scene {start}; the scenes are {known}.");
            return GameCommandLine.UsageError;
        }
        if (options.UntilScene is { } until && !scenes.Contains(until))
        {
            Console.Error.WriteLine($"hillfire: there is no scene {until} to wait for.");
            return GameCommandLine.UsageError;
        }
        return options.Headless ? RunHeadless(options, scenes, start) : RunWindow(options, scenes, start);
    }

    private static int RunWindow(GameOptions options, SceneRegistry scenes, int start)
    {
        // A window larger than the screen is never seen whole, and a huge one renders a frame a second in software
        // and looks hung. The default size is left to the window manager: it only asks to be placed.
        if (options.WindowGiven && DisplayCheck.ScreenSize() is { } screen && DisplayCheck.TooLarge(options.Width, options.Height, screen) is { } tooLarge)
        {
            Console.Error.WriteLine($"hillfire: {tooLarge}");
            return GameCommandLine.UsageError;
        }
        RaylibHost host;
        try
        {
            host = new RaylibHost(options.ToHostOptions() with { scenes = scenes }, new RaylibWindowOptions
            {
                fullscreen = options.Fullscreen,
                capped = !options.Uncapped,
                fullScreenKeys = Hillfire.Game.Content.KeyBindings.standard.fullScreen.keys,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"hillfire: {e.Message} Use --headless to run without a window.");
            return 1;
        }
        using (host)
        {
            using var service = Connect(options);
            using var watch = new SceneWatch(options.UntilScene);
            if (!host.Run(start, options.Frames, options.Screenshot))
                return 1;
        }
        return ResultCode(options);
    }

    private static int RunHeadless(GameOptions options, SceneRegistry scenes, int start)
    {
        using var host = new HeadlessHost(options.ToHostOptions() with { scenes = scenes });
        Application.ResetQuit();
        using var service = Connect(options);
        using var watch = new SceneWatch(options.UntilScene);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        host.LoadScene(start);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Simulated time ahead of the wall clock when pacing began; rebased whenever pacing starts again.
        var offset = 0.0;
        var simulated = 0.0;
        var paced = false;
        for (var frame = 1; !stop.IsCancellationRequested && !Application.quitRequested; frame++)
        {
            host.Step();
            simulated += host.frameTime;
            if (options.Frames is { } n && frame >= n)
                break;
            // An open-ended run keeps to real time instead of spinning a core, and so does every scene that
            // talks to the service: the other player and the service live in real time. A run for a result
            // goes flat out where it can.
            var pace = (options.Frames is null && !options.UntilResult && options.UntilScene is null)
                || (service is not null && TalksToService(SceneManager.GetActiveScene().buildIndex));
            if (pace && !paced)
                offset = clock.Elapsed.TotalSeconds - simulated;
            paced = pace;
            if (pace)
            {
                var ahead = simulated + offset - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return ResultCode(options);
    }

    private static bool TalksToService(int scene) => scene == GameUtility.MENU_INDEX || scene == GameUtility.GAMEPVP_INDEX;

    /// <summary>The service the game uses, found or hosted, with the default clients configured; null with <c>--offline</c>.</summary>
    private static ServiceConnection? Connect(GameOptions options) =>
        options.Offline ? null : ServiceConnection.Open(options.Backend, options.Profile);

    /// <summary>A run asked to last until a result or a scene fails when it stopped without one.</summary>
    private static int ResultCode(GameOptions options)
    {
        var frames = options.Frames is { } n ? $" (after {n} frames)" : "";
        if (options.UntilScene is { } scene && !SceneWatch.reached)
        {
            Console.Error.WriteLine($"hillfire: the game stopped before scene {scene} loaded{frames}.");
            return 1;
        }
        if (!options.UntilResult || Application.quitRequested)
            return 0;
        Console.Error.WriteLine($"hillfire: the game stopped before a battle result{frames}.");
        return 1;
    }
}
