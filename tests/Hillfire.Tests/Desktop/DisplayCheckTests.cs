/*
 * Checks that a missing or dead display is reported in words instead of crashing. The first test
 * calls the check directly with made-up variables; the second starts the built game as a child
 * process with the same kind of values and reads its exit code and streams.
 */
using System.Diagnostics;
using Hillfire.Engine.Raylib;

namespace Hillfire.Tests.Desktop;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// The second row shows the order of blame: when DISPLAY is set but dead, it is named even
    /// though a Wayland display is given too.
    /// </summary>
    [Theory]
    [InlineData(":4242", null, "DISPLAY=:4242 does not answer")]
    [InlineData(":4242", "wayland-bogus", "DISPLAY=:4242 does not answer")]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-bogus", "WAYLAND_DISPLAY=wayland-bogus alone is not enough")]
    public void A_display_that_cannot_serve_a_window_is_named_in_words(string? display, string? wayland, string expected)
    {
        var problem = DisplayCheck.Problem(display, wayland);

        Assert.NotNull(problem);
        Assert.StartsWith("There is no display to open a window on", problem, StringComparison.Ordinal);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(":4242", null)]
    [InlineData(null, "wayland-bogus")]
    public async Task The_game_started_on_a_display_that_does_not_answer_says_so_and_exits_1(string? display, string? wayland)
    {
        // The child's config and state folders go here, away from the user's own.
        var home = Directory.CreateTempSubdirectory("hillfire-display-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
            foreach (var arg in new[] { "--scene", "1", "--frames", "5" })
                start.ArgumentList.Add(arg);
            // A null value leaves the variable out of the child's environment, so the display of
            // the machine running the test does not leak in.
            start.Environment["DISPLAY"] = display;
            start.Environment["WAYLAND_DISPLAY"] = wayland;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
            using var game = Process.Start(start)!;
            // Both streams are read from the start, since a child blocked on a full pipe would
            // never exit.
            var error = game.StandardError.ReadToEndAsync();
            var output = game.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // After 60 seconds the wait is cancelled and throws, which fails the test instead of
            // hanging it.
            await game.WaitForExitAsync(limit.Token);

            Assert.Equal(1, game.ExitCode);
            Assert.Equal("", await output);
            // One line, in words: no crash, no noise of the libraries.
            var line = Assert.Single((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("hillfire: There is no display to open a window on", line, StringComparison.Ordinal);
            Assert.Contains("--headless", line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
