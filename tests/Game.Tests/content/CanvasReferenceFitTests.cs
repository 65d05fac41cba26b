/*
 * Lays a nearly full-screen row on a canvas with CanvasReferenceFit and checks, per window size,
 * that its corners stay inside the window.
 */
using Hillfire.Engine.UI;
using Hillfire.Game.Content;

namespace Hillfire.Game.Tests.content;

/// <summary>A canvas laid out for 16:9 in windows of other shapes.</summary>
public sealed class CanvasReferenceFitTests
{
    [Theory]
    [InlineData(640, 480)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1080)]
    public void A_layout_of_the_reference_size_stays_whole_and_16_9_keeps_its_scale(int width, int height)
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = width, height = height });
        var canvas = UIFactory.CreateCanvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // Taken before the fit is attached, as the scale to compare with at the end.
        var before = scaler.ScaleFor(width, height);
        canvas.gameObject.AddComponent<CanvasReferenceFit>().scaler = scaler;
        // The menu's column and showroom span the reference screen.
        var row = UIFactory.CreateRect(canvas, "Row", Vec2.zero, new Vec2(1900, 980));
        host.Step(2);

        // Corner 0 is the bottom left and corner 2 the top right; half a pixel is allowed for
        // rounding.
        var corners = new Vec3[4];
        row.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Assert.InRange(corners[0].x, -0.5f, width + 0.5f);
        Assert.InRange(corners[2].x, -0.5f, width + 0.5f);
        Assert.InRange(corners[0].y, -0.5f, height + 0.5f);
        Assert.InRange(corners[2].y, -0.5f, height + 0.5f);
        // Cross-multiplying keeps the ratio test in whole numbers: 1280 * 9 = 720 * 16 = 11520,
        // while 1280x1024 differs and skips the check.
        if (width * 9 == height * 16)
            Assert.Equal(before, scaler.ScaleFor(width, height), 4);
    }
}
