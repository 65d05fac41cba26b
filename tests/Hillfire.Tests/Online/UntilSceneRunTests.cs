/*
 * Runs the game offline with different scene arguments and compares its exit code and text with
 * each row: 0 once the scene has loaded, 1 when the frames run out first, 2 for a scene that does
 * not exist.
 */
namespace Hillfire.Tests.Online;

/// <summary>Runs of the game with <c>--until-scene N</c>, each in a process of its own with no service.</summary>
public sealed class UntilSceneRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("hillfire-until-scene-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("--scene 1 --until-scene 1", 0, "scene 1 loaded", "")]
    [InlineData("--until-scene 0", 0, "scene 0 loaded", "")]
    [InlineData("--frames 10 --until-scene 1", 1, "", "the game stopped before scene 1 loaded (after 10 frames)")]
    [InlineData("--until-scene 9", 2, "", "there is no scene 9")]
    public void A_run_until_a_scene_ends_when_it_has_loaded_or_says_why_not(string arguments, int code, string output, string error)
    {
        using var game = GameProcess.Game(Path.Combine(root, Guid.NewGuid().ToString("N")), null,
            ["--headless", "--offline", .. arguments.Split(' ')]);
        Assert.True(game.WaitForExit(60), game.ToString());
        Assert.True(code == game.ExitCode, $"exit {game.ExitCode}\n{game}");
        // Output must match in full once trimmed, so an empty string demands silence, while the
        // error text need only appear somewhere.
        Assert.Equal(output, game.Output.Trim());
        Assert.Contains(error, game.Errors, StringComparison.Ordinal);
    }
}
