/*
 * Runs command lines through GameCommandLine.Parse and checks what a caller gets back: the
 * options, the exit code and the text written to the two writers. Each test goes through the Parse
 * helper, which makes fresh arguments and writers per call, so the tests share no state and can
 * run in any order. Accepted lines are judged by the GameOptions they yield. Refused lines and the
 * help request both yield null options, and are told apart by exit code and by the writer that got
 * the text.
 */
using Hillfire.CommandLine;

namespace Hillfire.Tests.CommandLine;

public class GameCommandLineTests
{
    private static (CommandLineResult Result, string Output, string Error) Parse(string line)
    {
        // A plain split at spaces with no quoting, so a test line can't hold a value with a space
        // in it. Dropping empty entries turns "" into an array of no arguments; without that the
        // parser would be handed one empty argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var output = new StringWriter();
        using var error = new StringWriter();
        var result = GameCommandLine.Parse(args, output, error);
        return (result, output.ToString(), error.ToString());
    }

    [Fact]
    public void No_arguments_give_the_defaults_of_a_plain_run()
    {
        var (result, _, error) = Parse("");
        Assert.Equal("", error);
        // Two separate instances are compared, so this relies on GameOptions having value
        // equality. It shows that parsing adds nothing to the defaults, not what they are: a
        // changed default changes both sides.
        Assert.Equal(new GameOptions(), result.Options);
        Assert.Equal(0, result.ExitCode);
    }

    [Fact]
    public void Every_option_reaches_its_setting()
    {
        var (result, _, error) = Parse("--scene 2 --profile second.player --window 800x450 --fullscreen --uncapped --frames 120 --screenshot shots/out.png --seed -7 --log run.log");
        Assert.Equal("", error);
        var o = Assert.IsType<GameOptions>(result.Options);
        // Comparing the whole object also catches an option that sets a property it shouldn't. The
        // one --window argument accounts for three of them: 800x450 gives Width 800, Height 450
        // and WindowGiven true. The seed shows that a value may start with a dash, -7 being read
        // as a number and not as an option.
        Assert.Equal(
            new GameOptions
            {
                Scene = 2,
                Profile = "second.player",
                Width = 800,
                Height = 450,
                WindowGiven = true,
                Fullscreen = true,
                Uncapped = true,
                Frames = 120,
                Screenshot = "shots/out.png",
                Seed = -7,
                LogFile = "run.log",
            },
            o);
        var host = o.ToHostOptions();
        Assert.Equal((-7, "second.player", "run.log", 800, 450), (host.seed, host.profile, host.logFile, host.width, host.height));
    }

    [Fact]
    public void The_online_options_reach_their_settings()
    {
        var o = Assert.IsType<GameOptions>(Parse("--backend http://192.168.1.20:47800 --autoplay online --until-scene 2 --until-result").Result.Options);
        Assert.Equal((new Uri("http://192.168.1.20:47800"), "online", 2, true, false), (o.Backend, o.Autoplay, o.UntilScene, o.UntilResult, o.Offline));
        var offline = Assert.IsType<GameOptions>(Parse("--offline --autoplay local").Result.Options);
        Assert.Equal((true, (Uri?)null), (offline.Offline, offline.Backend));
    }

    /// <summary>
    /// The last two rows mark limits of the window form: a capital X separates the sizes too, and
    /// 16384 is still allowed, where 16385 is refused in the test of bad input.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 5", true, false)]
    [InlineData("--showcase", false, true)]
    [InlineData("--window 1920X1080", false, false)]
    [InlineData("--window 16384x16384", false, false)]
    public void Flags_and_forms_that_are_accepted(string line, bool headless, bool showcase)
    {
        var o = Assert.IsType<GameOptions>(Parse(line).Result.Options);
        Assert.Equal((headless, showcase), (o.Headless, o.Showcase));
    }

    /// <summary>
    /// Each explanation is only a fragment of the message. Form and range are refused separately:
    /// "first" is no whole number, while -1 is one but negative.
    /// </summary>
    [Theory]
    [InlineData("--window 1280", "--window")]
    [InlineData("--window 1280x", "--window")]
    [InlineData("--window -5x100", "--window")]
    [InlineData("--window 100x50", "from 160x120 to 16384x16384")]
    [InlineData("--window 99999x720", "--window")]
    [InlineData("--window 1280x16385", "from 160x120 to 16384x16384")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--frames ten", "--frames takes a whole number, not 'ten'")]
    [InlineData("--scene first", "whole number")]
    [InlineData("--scene -1", "--scene must not be negative")]
    [InlineData("--seed 1.5", "1.5")]
    [InlineData("--seed abc", "--seed takes a whole number, not 'abc'")]
    [InlineData("--difficulty impossible", "--difficulty takes easy, normal, hard or random, not 'impossible'")]
    [InlineData("--profile ../escape", "not allowed")]
    [InlineData("--profile .hidden", "not allowed")]
    [InlineData("--screenshot out.jpg", "must end in .png")]
    [InlineData("--headless --screenshot out.png", "needs a window")]
    [InlineData("--headless --fullscreen", "needs a window")]
    [InlineData("--headless --uncapped", "--uncapped needs a window")]
    [InlineData("--showcase --scene 1", "cannot be combined with --scene")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--frames", "--frames")]
    [InlineData("--backend ftp://host/", "http or https URL")]
    [InlineData("--backend 127.0.0.1:47800", "http or https URL")]
    [InlineData("--backend http://host/?token=1", "http or https URL")]
    [InlineData("--offline --backend http://127.0.0.1:47800", "cannot be combined with --backend")]
    [InlineData("--offline --autoplay online", "cannot be combined with --offline")]
    [InlineData("--autoplay remote", "remote")]
    [InlineData("--until-scene -1", "--until-scene must not be negative")]
    public void Bad_input_is_explained_and_exits_with_2(string line, string explanation)
    {
        var (result, output, error) = Parse(line);
        Assert.Null(result.Options);
        Assert.Equal(GameCommandLine.UsageError, result.ExitCode);
        Assert.Contains(explanation, error, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    /// <summary>
    /// With no option given the difficulty stays null, which keeps "not chosen" distinct from an
    /// explicit Random.
    /// </summary>
    [Theory]
    [InlineData("--difficulty easy", Project.Game.BotDifficulty.Easy)]
    [InlineData("--difficulty Hard", Project.Game.BotDifficulty.Hard)]
    [InlineData("--difficulty random", Project.Game.BotDifficulty.Random)]
    [InlineData("", null)]
    public void The_difficulty_is_read_by_name_in_any_case(string line, Project.Game.BotDifficulty? expected)
    {
        var o = Assert.IsType<GameOptions>(Parse(line).Result.Options);
        Assert.Equal(expected, o.Difficulty);
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        var (result, output, _) = Parse("--help");
        Assert.Null(result.Options);
        Assert.Equal(0, result.ExitCode);
        // The names are written out by hand, so a new option is checked here only once it is added
        // to this list.
        foreach (var name in new[] { "--scene", "--profile", "--window", "--fullscreen", "--uncapped", "--headless", "--frames", "--screenshot", "--seed", "--log", "--showcase", "--difficulty", "--backend", "--offline", "--until-scene", "--autoplay" })
            Assert.Contains(name, output, StringComparison.Ordinal);
        Assert.Contains("1280x720", output, StringComparison.Ordinal);
    }
}
