/*
 * Turns the program's arguments into a GameOptions, or into an exit code when there is nothing to
 * run. The static option objects are both the declarations and the keys: BuildCommand hangs them
 * on a root command, and Bind later looks their values up with the same objects. Parse drives it
 * all: custom parsers and validators record problems while the library parses, and just a parse
 * without errors is invoked, which lets the command's action call Bind. A value returned beside a
 * recorded error is therefore a filler that never reaches the options.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Hillfire.Engine;
using Hillfire.Engine.Raylib;
using Project.Game;

namespace Hillfire.CommandLine;

/// <summary>The outcome of reading the command line: options to run with, or an exit code (help shown, bad input).</summary>
public readonly record struct CommandLineResult(GameOptions? Options, int ExitCode);

/// <summary>
/// The game's command line. To add an option: declare it below, add it to <see cref="BuildCommand"/>, read it
/// in <see cref="Bind"/> into a property of <see cref="GameOptions"/>, and add its row to the README's table.
/// Bad input prints one line per problem and exits with code 2.
/// </summary>
public static class GameCommandLine
{
    public const int UsageError = 2;

    // Past any display's size; a size that is merely too large for this display is refused once the display is known.
    private const int LargestSide = 16384;

    /// <summary>
    /// The 0 after ?? only satisfies the non-nullable type: when ParseInteger returns null it has
    /// already recorded an error. The highest valid index is not checked here.
    /// </summary>
    private static readonly Option<int> scene = new("--scene")
    {
        Description = "build index of the scene to start in",
        HelpName = "N",
        DefaultValueFactory = _ => 0,
        CustomParser = r => ParseInteger(r, minimum: 0) ?? 0,
    };

    private static readonly Option<string> profile = new("--profile")
    {
        Description = "settings profile (letters, digits, '-', '_', '.'); a second window with another profile is a second player",
        HelpName = "NAME",
        DefaultValueFactory = _ => "default",
        Validators = { ValidProfile },
    };

    /// <summary>
    /// The default size comes from the factory, so its result is marked implicit; Bind relies on
    /// that to tell it from a typed size.
    /// </summary>
    private static readonly Option<WindowSize> window = new("--window")
    {
        Description = "window size in pixels",
        HelpName = "WxH",
        DefaultValueFactory = _ => new WindowSize(1280, 720),
        CustomParser = ParseWindow,
    };

    private static readonly Option<bool> fullscreen = new("--fullscreen") { Description = "start in full screen (F11 toggles)" };

    private static readonly Option<bool> uncapped = new("--uncapped")
    {
        Description = "draw as many frames as the machine can (the window is otherwise held to the display's refresh, or 60 frames a second)",
    };

    private static readonly Option<bool> headless = new("--headless") { Description = "run without a window, on a fixed 1/60 s clock" };

    /// <summary>
    /// Left out, it stays null, which no typed value can produce, since 0 and below are refused.
    /// </summary>
    private static readonly Option<int?> frames = new("--frames")
    {
        Description = "stop after N frames",
        HelpName = "N",
        CustomParser = r => ParseInteger(r, minimum: 1),
    };

    private static readonly Option<string?> screenshot = new("--screenshot")
    {
        Description = "write the last frame drawn as a PNG (window mode)",
        HelpName = "FILE",
    };

    /// <summary>
    /// With int.MinValue as the minimum the range check can never fail, so negative seeds are
    /// accepted and only text that is no int is refused.
    /// </summary>
    private static readonly Option<int?> seed = new("--seed")
    {
        Description = "seed of the random generator, for repeatable runs",
        HelpName = "N",
        CustomParser = r => ParseInteger(r, minimum: int.MinValue),
    };

    private static readonly Option<BotDifficulty?> difficulty = new("--difficulty")
    {
        Description = "how well the computer aims in the local battle: easy, normal, hard or random (the default: the profile's choice)",
        HelpName = "LEVEL",
        CustomParser = ParseDifficulty,
    };

    private static readonly Option<string?> log = new("--log") { Description = "log file (default: the profile's log in the state folder)", HelpName = "FILE" };

    private static readonly Option<bool> showcase = new("--showcase") { Description = "open the engine showcase instead of the game" };

    /// <summary>
    /// The type is written out because a method is called on the new object. Any other word is a
    /// parse error, so Bind sees 'local', 'online' or null.
    /// </summary>
    private static readonly Option<string?> autoplay = new Option<string?>("--autoplay")
    {
        Description = "a built-in pilot plays the player's side: 'local' plays the local battle (scene 1); 'online' signs in as a guest if need be, searches for a match and plays the online battle",
        HelpName = "MODE",
    }.AcceptOnlyFromAmong("local", "online");

    /// <summary>
    /// Zero is allowed here, unlike in --frames, because it is a scene's index and not a count.
    /// </summary>
    private static readonly Option<int?> untilScene = new("--until-scene")
    {
        Description = "when scene N has loaded, print 'scene N loaded' and exit 0",
        HelpName = "N",
        CustomParser = r => ParseInteger(r, minimum: 0),
    };

    private static readonly Option<Uri?> backend = new("--backend")
    {
        Description = "use the service at URL (http or https) and never host one; without it the game uses a service on this machine and hosts one when none answers",
        HelpName = "URL",
        CustomParser = ParseServiceAddress,
    };

    private static readonly Option<bool> offline = new("--offline") { Description = "reach no service: only the local battle and the showroom are offered" };

    private static readonly Option<bool> untilResult = new("--until-result")
    {
        Description = "when the battle's result is shown, print 'battle over: victory' or 'battle over: defeat' and exit 0",
    };

    /// <summary>
    /// Each call makes a new root command around the same shared option objects. An option missing
    /// from this list is not recognised on the command line, even if it is declared above and read
    /// in Bind.
    /// </summary>
    public static RootCommand BuildCommand()
    {
        var command = new RootCommand("Hillfire: a turn-based tank artillery game")
        {
            scene, profile, window, fullscreen, uncapped, headless, frames, screenshot, seed, log, showcase, autoplay, untilResult, difficulty,
            untilScene, backend, offline,
        };
        // Rules about several options sit on the command, so they see the whole line whatever
        // order the options were typed in.
        command.Validators.Add(CheckCombinations);
        return command;
    }

    /// <summary>Reads <paramref name="args"/>; help goes to <paramref name="output"/>, problems to <paramref name="error"/>.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var command = BuildCommand();
        // Set by the action below only when the command itself runs; still being null after Invoke
        // is how the last line recognises help or version.
        GameOptions? options = null;
        command.SetAction(parsed => options = Bind(parsed));
        var parsed = command.Parse(args);
        // Returning before Invoke keeps the library from reporting the errors its own way. For
        // example '--frames 0 --seed x' prints one line for each option, then the hint, and gives
        // code 2.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
                error.WriteLine($"hillfire: {e.Message}");
            error.WriteLine("Try 'hillfire --help' for the options.");
            return new CommandLineResult(null, UsageError);
        }
        // Help and version run their own action; ours only binds the options.
        var code = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        // Help gives null options together with a success code, so a caller must look at Options,
        // not at the code alone, to know whether to start the game.
        return new CommandLineResult(options, options is null ? code : 0);
    }

    private static GameOptions Bind(ParseResult parsed)
    {
        var (width, height) = parsed.GetValue(window);
        // WindowGiven is true only for a typed size: '--window 1280x720' sets it, while the same
        // size taken from the default does not.
        return new GameOptions
        {
            Scene = parsed.GetValue(scene),
            Profile = parsed.GetValue(profile)!,
            Width = width,
            Height = height,
            WindowGiven = parsed.GetResult(window) is { Implicit: false },
            Fullscreen = parsed.GetValue(fullscreen),
            Uncapped = parsed.GetValue(uncapped),
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetValue(frames),
            Screenshot = parsed.GetValue(screenshot),
            Seed = parsed.GetValue(seed),
            LogFile = parsed.GetValue(log),
            Showcase = parsed.GetValue(showcase),
            Autoplay = parsed.GetValue(autoplay),
            UntilResult = parsed.GetValue(untilResult),
            Difficulty = parsed.GetValue(difficulty),
            UntilScene = parsed.GetValue(untilScene),
            Backend = parsed.GetValue(backend),
            Offline = parsed.GetValue(offline),
        };
    }

    private static WindowSize ParseWindow(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits alone, so '+1280x720' and '1280 x 720' fail, as does
        // '1280x720x2' with its three parts. A number too big for an int fails in TryParse, before
        // the range test.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= RaylibWindowOptions.SmallestWidth and <= LargestSide && h is >= RaylibWindowOptions.SmallestHeight and <= LargestSide)
            return new WindowSize(w, h);
        result.AddError($"--window takes WIDTHxHEIGHT in pixels, from {RaylibWindowOptions.SmallestWidth}x{RaylibWindowOptions.SmallestHeight} to {LargestSide}x{LargestSide} (for example 1280x720), not '{text}'.");
        return default;
    }

    private static BotDifficulty? ParseDifficulty(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // BotDifficulties decides which words count; the message below lists them separately and
        // has to be kept in step with it.
        if (BotDifficulties.TryParse(text, out var level))
            return level;
        result.AddError($"--difficulty takes easy, normal, hard or random, not '{text}'.");
        return null;
    }

    private static Uri? ParseServiceAddress(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The scheme test does more than exclude other protocols: 'host:80' parses as an absolute
        // URI whose scheme is 'host', and is refused here. A path is accepted, a query or a
        // fragment is not.
        if (Uri.TryCreate(text, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(address.Query) && string.IsNullOrEmpty(address.Fragment))
            return address;
        result.AddError($"--backend takes the service's address as an http or https URL (for example http://192.168.1.20:47800), not '{text}'.");
        return null;
    }

    // Range checks live in the parser: validators would also run on a value that failed to convert.
    private static int? ParseInteger(ArgumentResult result, int minimum)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The name is taken from the option being parsed, so one parser can word the errors of
        // them all. The cast requires that it is used on an option's argument, not on a bare
        // argument of a command.
        var name = ((OptionResult)result.Parent!).Option.Name;
        // Only a leading sign is allowed besides digits. A number outside int's range, such as
        // 3000000000, also ends here and is reported as not a whole number.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"{name} takes a whole number, not '{text}'.");
            return null;
        }
        if (value < minimum)
        {
            // '--scene' has minimum 0 and gets the first wording; '--frames 0' gives '--frames
            // must be at least 1.'
            result.AddError(minimum == 0 ? $"{name} must not be negative." : $"{name} must be at least {minimum}.");
            return null;
        }
        return value;
    }

    private static void ValidProfile(OptionResult result)
    {
        // CheckProfile reports a bad name by throwing; catching ArgumentException turns that into
        // an ordinary parse error, listed with the others. Other exceptions pass through.
        try
        {
            AppPaths.CheckProfile(result.GetValueOrDefault<string>() ?? "");
        }
        catch (ArgumentException e)
        {
            // .NET appends " (Parameter 'name')" to the message when the exception carries a
            // parameter name; the split keeps the text before it, or the whole message if there is
            // no such suffix.
            result.AddError(e.Message.Split(" (Parameter")[0]);
        }
    }

    /// <summary>
    /// The tests are independent, so one run reports every conflict: '--headless --fullscreen
    /// --uncapped' yields two errors.
    /// </summary>
    private static void CheckCombinations(CommandResult result)
    {
        // An option with a default has a result even when it was not typed, so Implicit must be
        // checked too. Thus '--showcase' alone passes despite the default scene 0, while
        // '--showcase --scene 0' is refused.
        bool Given(Option o) => result.GetResult(o) is { Implicit: false };
        if (Given(headless) && Given(screenshot))
            result.AddError("--screenshot needs a window: it cannot be combined with --headless.");
        if (Given(headless) && Given(fullscreen))
            result.AddError("--fullscreen needs a window: it cannot be combined with --headless.");
        if (Given(headless) && Given(uncapped))
            result.AddError("--uncapped needs a window: it cannot be combined with --headless.");
        if (Given(showcase) && Given(scene))
            result.AddError("--showcase opens its own scene: it cannot be combined with --scene.");
        if (Given(offline) && Given(backend))
            result.AddError("--offline reaches no service: it cannot be combined with --backend.");
        // This compares the value, not mere presence, because '--autoplay local' needs no service
        // and goes with --offline.
        if (Given(offline) && result.GetValue(autoplay) == "online")
            result.AddError("--autoplay online plays against the service: it cannot be combined with --offline.");
        // An absent option is null and skips the test; case is ignored, so 'shot.PNG' passes.
        if (result.GetValue(screenshot) is { } file && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            result.AddError($"--screenshot writes a PNG: the file name must end in .png, not '{file}'.");
    }
}
