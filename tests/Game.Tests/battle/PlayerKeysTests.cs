using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using Project.UI;

namespace Project.Game.Tests;

/// <summary>The desktop keys and the pilot's fingers work the real panel through the input a finger uses.</summary>
public sealed class PlayerKeysTests : IDisposable
{
    private readonly Battle battle = new();
    private readonly PlayerControlUI ui;
    private readonly LocalBattleFingers fingers;
    private int clicks;

    public PlayerKeysTests()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        ui = LocalBattleHud.Build(cam).controlUI;
        ui.panelControl!.SetActive(true);
        ui.btnShoot!.onClick.AddListener(() => clicks++);
        var input = new GameObject("Input");
        fingers = input.AddComponent<LocalBattleFingers>();
        var keys = input.AddComponent<LocalBattleKeys>();
        keys.controlUI = ui;
        keys.fingers = fingers;
        battle.host.Step();
    }

    public void Dispose() => battle.Dispose();

    [Theory]
    [InlineData(KeyCode.A, -1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.RightArrow, 1f)]
    public void DriveKeysHoldTheMovementStickToOneSideUntilReleased(KeyCode key, float x)
    {
        battle.host.KeyDown(key);
        battle.host.Step(4);
        Assert.Equal(x, ui.joyMovement!.direction.x, 3);
        Assert.Equal(0, ui.joyMovement.direction.y, 3);

        battle.host.KeyUp(key);
        battle.host.Step(3);
        Assert.Equal(Vec2.zero, ui.joyMovement.direction);
    }

    [Fact]
    public void AimKeysTurnTheAimStickAndItKeepsTheAimWhenTheyAreReleased()
    {
        battle.host.KeyDown(KeyCode.W);
        battle.host.Step(31);
        battle.host.KeyUp(KeyCode.W);
        battle.host.Step(3);

        var d = ui.joyAngle!.direction;
        // From rest the keys start at half power and 45 degrees, then turn at 60 degrees a second.
        Assert.Equal(0.5f, d.magnitude, 2);
        var angle = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
        Assert.InRange(angle, 74f, 77f);

        battle.host.KeyDown(KeyCode.S);
        battle.host.Step(60);
        battle.host.KeyUp(KeyCode.S);
        battle.host.Step(3);
        Assert.InRange(MathF.Atan2(ui.joyAngle.direction.y, ui.joyAngle.direction.x) * Mathf.Rad2Deg, 10f, 18f);
    }

    [Fact]
    public void PowerKeysAndTheWheelChangeTheDeflectionInSmallSteps()
    {
        battle.host.KeyDown(KeyCode.W);
        battle.host.Step(3);
        battle.host.KeyUp(KeyCode.W);
        battle.host.Step(3);
        var start = ui.powerAmount;

        battle.host.PressKey(KeyCode.E);
        battle.host.Step(4);
        Assert.Equal(start + 0.01f, ui.powerAmount, 3);

        battle.host.Scroll(-2);
        battle.host.Step(5);
        Assert.Equal(start + 0.01f - 0.04f, ui.powerAmount, 3);
    }

    [Fact]
    public void SpaceAndAPressAtTheFireButtonClickItOnlyWhileThePanelShows()
    {
        battle.host.PressKey(KeyCode.Space);
        battle.host.Step(2);
        Assert.Equal(1, clicks);

        var button = ui.btnShoot!.GetComponent<RectTransform>()!;
        fingers.Press(LocalBattleFingers.LocalToScreen(button, button.rect.center));
        battle.host.Step(3);
        Assert.Equal(2, clicks);

        ui.panelControl!.SetActive(false);
        battle.host.PressKey(KeyCode.Space);
        battle.host.Step(2);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ThePanelsOwnerStandsApartSoHidingItLeavesThePanelWorking()
    {
        ui.gameObject.SetActive(false);
        battle.host.KeyDown(KeyCode.D);
        battle.host.Step(4);

        Assert.True(ui.panelControl!.activeInHierarchy);
        Assert.Equal(1f, ui.joyMovement!.direction.x, 3);
    }
}
