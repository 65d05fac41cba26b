/*
 * Drives the engine demo scene with key presses and clicks in a headless host, and reads the
 * outcome from the active scene's build index and the quit flag. The constructor loads scene 0
 * afresh for each test, and the tests step the host after each input so that the scene can react.
 */
using Hillfire.Engine;
using Hillfire.Game.Content;

namespace Hillfire.Tests.Content;

[Collection(ProcessWideState.Name)]
public sealed class EngineDemoSceneTests : IDisposable
{
    private readonly HeadlessHost host;

    public EngineDemoSceneTests()
    {
        Debug.echoToConsole = false;
        var scenes = new SceneRegistry();
        Scenes.RegisterAll(scenes);
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes });
        // The quit request is static, so it is cleared here and again on disposal; the Escape test
        // would otherwise leave it set.
        Application.ResetQuit();
        host.LoadScene(0);
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
        Application.ResetQuit();
    }

    /// <summary>
    /// One marker object at index 1 is enough for the index checks, without building a battle.
    /// </summary>
    private static void RegisterBattleStandIn() => SceneManager.RegisterScene(1, "battle stand-in", () => new GameObject("battle marker"));

    [Fact]
    public void Escape_quits_the_game()
    {
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void Without_a_battle_scene_Enter_and_clicks_stay_in_the_demo()
    {
        // The constructor registered the full set; only the demo is put back, so index 1 has no
        // scene to open.
        SceneManager.ClearRegistrations();
        SceneManager.RegisterScene(0, "Engine demo", EngineDemoScene.Build);
        host.PressKey(KeyCode.Return);
        host.Click(new Vec2(640, 140));
        host.Step(4);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void Enter_opens_the_local_battle_once_it_is_registered()
    {
        RegisterBattleStandIn();
        host.PressKey(KeyCode.Return);
        host.Step(2);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>
    /// 330 * 720 / 1080 = 220 px below the middle at 360 gives y = 140, counted from the bottom
    /// edge.
    /// </summary>
    [Theory]
    // The button sits 330 canvas units below the centre of a 1080-unit canvas: 140 px up at 1280x720.
    [InlineData(640, 140, 1)]
    [InlineData(640, 580, 0)]  // the same spot measured from the top: a y-down mix-up would hit here
    [InlineData(80, 140, 0)]   // level with the button but beside it
    public void A_click_on_the_button_opens_the_battle(float x, float y, int expectedScene)
    {
        RegisterBattleStandIn();
        host.Step();
        host.Click(new Vec2(x, y));
        host.Step(3);
        Assert.Equal(expectedScene, SceneManager.GetActiveScene().buildIndex);
    }
}
