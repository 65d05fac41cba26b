using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Tests.battle;

public sealed class ControlUITests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    /// <summary>A panel on a screen canvas with an aim stick, the read-out and a camera at the origin.</summary>
    private static PlayerControlUI Panel(out Camera cam)
    {
        cam = new GameObject("Camera").AddComponent<Camera>();
        // Half the visible height in units: 10 units fill the 720 pixels, which gives the 72
        // pixels a unit used in the tests.
        cam.orthographicSize = 5;
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        // No scaler is added, so one canvas unit is one pixel and sizes can be compared with
        // screen places directly.
        canvasObject.AddComponent<Canvas>();
        var ui = new GameObject("Control UI", canvasObject.transform).AddComponent<PlayerControlUI>();
        ui.joyAngle = new GameObject("Aim").AddComponent<JoystickControl>();
        var info = new GameObject("Shoot info", canvasObject.transform).AddComponent<RectTransform>();
        ui.panelShootInfo = info;
        ui.textPower = new GameObject("Power", info.transform).AddComponent<Text>();
        ui.textAngle = new GameObject("Angle", info.transform).AddComponent<Text>();
        return ui;
    }

    [Theory]
    // Taken down to a tenth: |(0.2, 0.6)| = 0.6325 and its elevation 71.57 degrees; whole values show no decimal.
    [InlineData(0.2f, 0.6f, "63.2", "71.5")]
    [InlineData(-0.2f, 0.6f, "63.2", "71.5")]
    [InlineData(0.2f, -0.6f, "63.2", "-71.6")]
    [InlineData(0f, 0f, "0", "0")]
    [InlineData(0f, 1f, "100", "90")]
    [InlineData(-1f, 0f, "100", "0")]
    [InlineData(0f, -0.5f, "50", "-90")]
    [InlineData(0.5f, 0.0088f, "50", "1")]
    [InlineData(0.5f, -0.0088f, "50", "-1.1")]
    public void The_read_out_shows_power_and_elevation_taken_down_to_a_tenth(float x, float y, string power, string angle)
    {
        var ui = Panel(out _);
        ui.joyAngle!.direction = new Vec2(x, y);
        battle.host.Step();

        ui.UpdateShootInfo(new GameObject("Tank"));

        Assert.Equal($"{power}<br><size=24>POWER", ui.textPower!.text);
        Assert.Equal($"{angle}<br><size=24>ANGLE", ui.textAngle!.text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_read_out_stands_beside_the_tank_away_from_its_barrel_by_a_gap_scaled_to_the_screen_height(float facing)
    {
        var ui = Panel(out var cam);
        ui.panelShootInfo!.sizeDelta = new Vec2(300, 110);
        battle.host.Step();
        var tank = new GameObject("Tank");
        tank.transform.position = new Vec3(2, -1, 0);
        tank.transform.localScale = new Vec3(facing, 1, 1);

        ui.UpdateShootInfo(tank);

        // 720 pixels show 10 units: 72 pixels a unit, around the screen centre (640, 360).
        var screen = cam.WorldToScreenPoint(tank.transform.position);
        Assert.Equal(640 + 2 * 72, screen.x, 3);
        var placed = ui.panelShootInfo.transform.position;
        // Its near edge 1.6 units and 16 pixels of a screen 1080 high (10.7 on this one) behind the tank's origin,
        // its middle 0.6 units above it.
        Assert.Equal(screen.x - facing * (1.6f * 72 + 16 * 720 / 1080f + 150), placed.x, 2);
        Assert.Equal(screen.y + 0.6f * 72, placed.y, 2);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void At_the_screens_edge_facing_in_the_read_out_keeps_clear_of_the_tank_and_its_barrel(float aimY)
    {
        var ui = Panel(out var cam);
        ui.panelShootInfo!.sizeDelta = new Vec2(300, 110);
        battle.host.Step();
        var tank = new GameObject("Tank");
        tank.transform.position = new Vec3(-7.5f, 0, 0);
        ui.joyAngle!.direction = new Vec2(0.5f, aimY);

        ui.UpdateShootInfo(tank);

        // The tank's body and its barrel at any aim: 1.6 units to either side, from 0.65 below its origin to 1.8 above.
        var screen = cam.WorldToScreenPoint(tank.transform.position);
        var body = Rect.MinMaxRect(screen.x - 1.6f * 72, screen.y - 0.65f * 72, screen.x + 1.6f * 72, screen.y + 1.8f * 72);
        var placed = ui.panelShootInfo.transform.position;
        var readOut = Rect.MinMaxRect(placed.x - 150, placed.y - 55, placed.x + 150, placed.y + 55);
        Assert.False(readOut.Overlaps(body), $"read-out {ScreenRects.Show(readOut)} over the tank {ScreenRects.Show(body)}");
        Assert.InRange(readOut.xMin, 0, 1280);
    }

    /// <summary>
    /// Unclamped, each place would break the limits. At x -8.8 the tank is 6.4 pixels from the left
    /// edge, while the read-out's middle needs 150 + 26.7 = 176.7. At y 4.9 the lift would put it
    /// at 712.8 + 80 = 792.8, above the highest allowed 638.3.
    /// </summary>
    [Theory]
    [InlineData(-8.8f, 0f)]   // the tank at the screen's left edge
    [InlineData(8.8f, 0f)]    // and at its right edge
    [InlineData(0f, 4.9f)]    // near the top: the read-out would stand above the screen
    public void The_read_out_stays_whole_inside_the_screen_clear_of_its_edges_wherever_the_tank_stands(float x, float y)
    {
        var ui = Panel(out _);
        ui.panelShootInfo!.sizeDelta = new Vec2(300, 110);
        battle.host.Step();
        var tank = new GameObject("Tank");
        tank.transform.position = new Vec3(x, y, 0);

        ui.UpdateShootInfo(tank);

        var p = ui.panelShootInfo.transform.position;
        // Half its size plus the margin: 40 pixels on a screen 1080 high, 26.7 on this one.
        var margin = PlayerControlUI.ShootInfoMargin * 720 / 1080f;
        Assert.InRange(p.x, 150 + margin - 0.01f, 1280 - 150 - margin + 0.01f);
        Assert.InRange(p.y, 55 + margin - 0.01f, 720 - 55 - margin + 0.01f);
    }

    [Fact]
    public void A_panel_hidden_before_it_started_still_finds_the_camera()
    {
        var ui = Panel(out var cam);
        ui.gameObject.SetActive(false);
        battle.host.Step();
        Assert.Null(ui.cam);

        var tank = new GameObject("Tank");
        ui.UpdateShootInfo(tank);

        Assert.Same(cam, ui.cam);
        Assert.Equal(cam.WorldToScreenPoint(Vec3.zero).y + 0.6f * 72, ui.panelShootInfo!.transform.position.y, 2);
    }
}
