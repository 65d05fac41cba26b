/*
 * Checks how many corners the renderer gives a circle of a given pixel radius: enough to look
 * round, within fixed limits.
 */
using Hillfire.Engine.Raylib;

namespace Hillfire.Tests.Desktop;

public sealed class CircleSegmentsTests
{
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(12f)]
    [InlineData(60f)]
    [InlineData(200f)]
    public void A_circle_gets_few_corners_when_small_and_its_edges_never_stray_a_quarter_pixel(float radius)
    {
        var segments = RaylibGraphics.CircleSegments(radius);

        Assert.InRange(segments, 6, 128);
        // The gap between a chord and the arc over it (the sagitta).
        var gap = radius * (1 - MathF.Cos(MathF.PI / segments));
        // For example, radius 4 with 10 corners leaves 4 * (1 - cos 18°), about 0.2 px. The small
        // extra allows for float rounding.
        Assert.True(gap <= 0.25f + 1e-4f, $"radius {radius}: {segments} corners leave a gap of {gap} px");
    }

    [Fact]
    public void Small_dots_take_far_fewer_corners_than_large_circles_and_the_count_is_capped()
    {
        Assert.True(RaylibGraphics.CircleSegments(4) <= 10);
        Assert.True(RaylibGraphics.CircleSegments(60) > RaylibGraphics.CircleSegments(4));
        // Here the cap wins over the quarter pixel: 128 corners leave a gap of about 30 px.
        Assert.Equal(128, RaylibGraphics.CircleSegments(100_000));
    }
}
