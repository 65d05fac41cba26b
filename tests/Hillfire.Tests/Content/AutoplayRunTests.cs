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
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", configHome);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", stateHome);
        Application.ResetQuit();
        Directory.Delete(home, recursive: true);
    }

    private static (int Code, string Output, string Error) Run(int seed, int frames)
    {
        var options = new GameOptions
        {
            Headless = true, Scene = 1, Autoplay = "local", UntilResult = true, Seed = seed, Frames = frames,
            LogFile = "",
        };
        var (output, error) = (Console.Out, Console.Error);
        using var outText = new StringWriter();
        using var errorText = new StringWriter();
        Console.SetOut(outText);
        Console.SetError(errorText);
        try
        {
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
}
