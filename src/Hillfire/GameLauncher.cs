using Hillfire.CommandLine;
using Hillfire.Engine;
using Hillfire.Engine.Raylib;
using Hillfire.Game.Content;
using Hillfire.Showcase;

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
            new OnlineBattleOptions { autoplay = options.Autoplay == "online", untilResult = options.UntilResult });
        Project.UI.DebugLogWindow.Install();
        ShowcaseScene.Register(scenes);
        var start = options.Showcase ? ShowcaseScene.BuildIndex : options.Scene;
        if (!scenes.Contains(start))
        {
            var known = string.Join(", ", scenes.Registered.Where(static s => s.buildIndex != ShowcaseScene.BuildIndex).Select(static s => $"{s.buildIndex} ({s.name.ToLowerInvariant()})"));
            Console.Error.WriteLine($"hillfire: there is no scene {start}; the scenes are {known}.");
            return GameCommandLine.UsageError;
        }
        return options.Headless ? RunHeadless(options, scenes, start) : RunWindow(options, scenes, start);
    }

    private static int RunWindow(GameOptions options, SceneRegistry scenes, int start)
    {
        RaylibHost host;
        try
        {
            host = new RaylibHost(options.ToHostOptions() with { scenes = scenes }, new RaylibWindowOptions { fullscreen = options.Fullscreen });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"hillfire: {e.Message} Use --headless to run without a window.");
            return 1;
        }
        using (host)
        {
            if (!host.Run(start, options.Frames, options.Screenshot))
                return 1;
        }
        return ResultCode(options);
    }

    private static int RunHeadless(GameOptions options, SceneRegistry scenes, int start)
    {
        using var host = new HeadlessHost(options.ToHostOptions() with { scenes = scenes });
        Application.ResetQuit();
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        host.LoadScene(start);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 1; !stop.IsCancellationRequested && !Application.quitRequested; frame++)
        {
            host.Step();
            if (options.Frames is { } n && frame >= n)
                break;
            // An open-ended run keeps to real time instead of spinning a core; a run for a result goes flat out.
            if (options.Frames is null && !options.UntilResult)
            {
                var ahead = frame * host.frameTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return ResultCode(options);
    }

    /// <summary>A run asked to last until the battle's result fails when it stopped without one.</summary>
    private static int ResultCode(GameOptions options)
    {
        if (!options.UntilResult || Application.quitRequested)
            return 0;
        Console.Error.WriteLine($"hillfire: the game stopped before a battle result{(options.Frames is { } n ? $" (after {n} frames)" : "")}.");
        return 1;
    }
}
