/*
 * Checks that the garage opened over the offline menu keeps the keyboard to itself. The test
 * clicks at a widget's real screen position, then presses Enter and Escape while the garage is
 * open, and uses the menu's record of loaded scenes to show that neither key reached the menu
 * underneath.
 */
using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.UI;

namespace Hillfire.Game.Tests.frontend;

[Collection(ProcessWideState.Name)]
public sealed class GarageMenuTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private static Vec2 Center(Component widget)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the widget,
        // which is the point to click.
        var corners = new Vec3[4];
        widget.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return new Vec2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
    }

    [Fact]
    public void The_menus_garage_opens_by_its_button_or_g_and_escape_closes_it_without_leaving_the_menu()
    {
        using var menu = new Menu(service, new MenuOptions { offline = true });
        menu.online.Restart(Path.Combine(service.Root, "profiles", Guid.NewGuid().ToString("N")), clearAddress: true);
        menu.Open();
        var host = menu.online.host;
        var garage = menu.parts.garage;
        var button = menu.parts.showroomArea.GetComponentInChildren<Button>()!;

        host.Click(Center(button));
        host.Step(30);
        Assert.True(garage.isOpen);
        Assert.False(menu.parts.canvas.enabled);
        Assert.Equal(0, TankView.instance!.showIndex);

        // The garage's keys are its own: Enter starts nothing, Escape only closes it.
        host.PressKey(KeyCode.Return);
        host.Step(2);
        host.PressKey(KeyCode.Escape);
        host.Step(2);
        Assert.False(garage.isOpen);
        Assert.True(menu.parts.canvas.enabled);
        Assert.False(Application.quitRequested);
        // The list holds one entry for each scene loaded, so a single menu index proves that Enter
        // started no local battle and that the menu was not reloaded.
        Assert.Equal([GameUtility.MENU_INDEX], menu.loads);

        host.PressKey(KeyCode.G);
        host.Step(2);
        Assert.True(garage.isOpen);
    }
}
