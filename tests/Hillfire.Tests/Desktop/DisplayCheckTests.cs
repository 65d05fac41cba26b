/*
 * Checks what is said when no window can be opened, or when the one asked for is too large. Most
 * tests call DisplayCheck directly with made-up display names and sizes, so they need no real
 * screen. The last one starts the built game as a child process with the same kind of bad values,
 * and checks its exit code and both output streams.
 */
using System.Diagnostics;
using Hillfire.Engine.Raylib;

namespace Hillfire.Tests.Desktop;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// DISPLAY decides the reason: once it holds a name, that name is reported even if
    /// WAYLAND_DISPLAY is set too. An empty DISPLAY counts as unset, and then a Wayland name
    /// changes the wording.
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

    /// <summary>
    /// The limit is inclusive and each side is checked by itself: 1920x1080 fits, while one pixel
    /// more in width or in height alone is refused. A null expectation means the window fits.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, null)]
    [InlineData(160, 120, null)]
    [InlineData(1921, 1080, "The window 1921x1080 is larger than the display (1920x1080); --window takes at most 1920x1080 here.")]
    [InlineData(1280, 1081, "The window 1280x1081 is larger than the display (1920x1080)")]
    [InlineData(16384, 16384, "The window 16384x16384 is larger than the display (1920x1080)")]
    public void A_window_larger_than_the_display_is_named_with_both_sizes(int width, int height, string? expected)
    {
        var problem = DisplayCheck.TooLarge(width, height, (1920, 1080));

        if (expected is null)
            Assert.Null(problem);
        else
            Assert.StartsWith(expected, problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(":4242")]
    [InlineData("")]
    public void A_display_that_does_not_answer_has_no_size(string display) => Assert.Null(DisplayCheck.ScreenSize(display));

    [Theory]
    [InlineData(":4242", null)]
    [InlineData(null, "wayland-bogus")]
    public async Task The_game_started_on_a_display_that_does_not_answer_says_so_and_exits_1(string? display, string? wayland)
    {
        var home = Directory.CreateTempSubdirectory("hillfire-display-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Runs the built assembly through dotnet directly, so the exit code read below is the
            // game's own.
            start.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
            foreach (var arg in new[] { "--scene", "1", "--frames", "5" })
                start.ArgumentList.Add(arg);
            // Both variables replace what the child would inherit, so a working display on the
            // test machine cannot change the result. The XDG folders keep the game's settings and
            // state inside the temporary home.
            start.Environment["DISPLAY"] = display;
            start.Environment["WAYLAND_DISPLAY"] = wayland;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
            using var game = Process.Start(start)!;
            // Both reads start before the wait, because a child that fills an unread pipe would
            // block and never exit.
            var error = game.StandardError.ReadToEndAsync();
            var output = game.StandardOutput.ReadToEndAsync();
            // A game still running after 60 seconds fails the test, as the cancelled wait throws.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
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
