using Hillfire.Game.Content;

namespace Hillfire.Game.Tests.frontend;

/// <summary>The real menu scene on a headless engine, with the default clients against the fixture's service.</summary>
internal sealed class Menu : IDisposable
{
    public Menu(ServiceFixture service, MenuOptions? options = null, string? profileFolder = null)
    {
        online = new Online(service, profileFolder);
        this.options = options ?? new MenuOptions();
        SceneManager.RegisterScene(GameUtility.GAMEPVE_INDEX, "local battle stand-in", () => new GameObject("local battle marker"));
        SceneManager.sceneLoaded += Count;
    }

    private readonly MenuOptions options;

    public Online online { get; }

    public MenuScene.Parts parts { get; private set; } = null!;

    /// <summary>Build indices of the scenes loaded since <see cref="Open"/>, the first menu included.</summary>
    public List<int> loads { get; } = [];

    /// <summary>Loads the menu as the game starts it, and runs until its start-up check is over (the blocking panel is down).</summary>
    public Menu Open()
    {
        SceneManager.RegisterScene(GameUtility.MENU_INDEX, "Menu", () => parts = MenuScene.Create(options));
        online.host.LoadScene(GameUtility.MENU_INDEX);
        online.host.Step(2);
        online.Until(() => !parts.auth.isChecking, "the menu's start-up check is over");
        return this;
    }

    public bool Shown(GameObject? panel) => panel is { isDestroyed: false, activeSelf: true };

    public void Dispose()
    {
        SceneManager.sceneLoaded -= Count;
        online.Dispose();
    }

    private void Count(Scene scene) => loads.Add(scene.buildIndex);
}
