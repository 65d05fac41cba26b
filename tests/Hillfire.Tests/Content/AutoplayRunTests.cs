/*
 * Runs whole games through GameLauncher.Run and judges them by exit code, console text and log
 * file. The constructor points the settings folders at a temporary home, and Dispose puts the old
 * values back. Run swaps the console writers for the length of one game. All of this is
 * process-wide, so these tests must not run beside others that use the same state.
 */
using Hillfire.CommandLine;
using Hillfire.Engine;

namespace Hillfire.Tests.Content;

/// <summary>
/// Whole local battles, headless, with the pilot on the player's side: the run a person starts with
/// <c>--headless --scene 1 --autoplay local --until-result</c>.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class AutoplayRunTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("hillfire-autoplay-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so both variables are saved before it
    /// overwrites them.
    /// </summary>
    private readonly string? configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
    private readonly string? stateHome = Environment.GetEnvironmentVariable("XDG_STATE_HOME");

    public AutoplayRunTests()
    {
        // The battle reads the profile's chosen tank: keep the run away from the user's own settings.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(home, "config"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(home, "state"));
        Debug.echoToConsole = false;
    }

    public void Dispose()
    {
        // A saved null removes the variable again.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", configHome);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", stateHome);
        // Quit state is static, so it would outlast the run that set it.
        Application.ResetQuit();
        Directory.Delete(home, recursive: true);
    }

    private static (int Code, string Output, string Error) Run(int seed, int frames, string logFile = "")
    {
        var options = new GameOptions
        {
            Headless = true,
            Scene = 1,
            Autoplay = "local",
            UntilResult = true,
            Seed = seed,
            Frames = frames,
            Offline = true,
            LogFile = logFile,
        };
        var (output, error) = (Console.Out, Console.Error);
        using var outText = new StringWriter();
        using var errorText = new StringWriter();
        Console.SetOut(outText);
        Console.SetError(errorText);
        try
        {
            // The tuple is evaluated from left to right, so the game has ended before its output
            // is read.
            return (GameLauncher.Run(options), outText.ToString(), errorText.ToString());
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_battle_ends_with_one_result_line_and_exit_code_zero(int seed)
    {
        // The frame limit keeps a battle that stalls from running for ever: the run then ends with
        // exit code 1, as the 30-frame test shows.
        var (code, output, error) = Run(seed, 30_000);

        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Matches(@"^battle over: (victory|defeat)\r?\n$", output);
    }

    [Fact]
    public void A_run_that_stops_before_the_result_fails_and_prints_no_result()
    {
        var (code, output, error) = Run(1, 30);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("before a battle result", error);
    }

    [Fact]
    public void The_battle_that_stalled_after_a_turn_to_team_0_ends()
    {
        var (code, output, _) = Run(512, 30_000);

        Assert.Equal(0, code);
        Assert.Matches(@"^battle over: (victory|defeat)\r?\n$", output);
    }

    [Fact]
    public void The_log_file_holds_every_turn_and_the_end_in_the_catalogue_names()
    {
        var log = Path.Combine(home, "battle.log");
        var (code, _, _) = Run(2, 30_000, log);

        Assert.Equal(0, code);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains("[info] Turn to team", StringComparison.Ordinal));
        var hits = lines.Where(l => l.Contains("hit points left", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(hits);
        // Names must be capitalised words and teams 0 or 1, so a raw object name, such as one
        // ending in (Clone), fails.
        Assert.All(hits, l => Assert.Matches(@"\] [A-Z][a-z]+( [A-Z][a-z]+)* of team [01] took \d+ damage, \d+ hit points left\.$", l));
        Assert.DoesNotContain(lines, l => l.Contains("(Clone)", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("] The battle ended in ", StringComparison.Ordinal));
    }
}
