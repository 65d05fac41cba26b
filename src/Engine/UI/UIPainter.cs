namespace Hillfire.Engine.UI;

/// <summary>What a graphic draws with: the surface and the mapping of its canvas's world points to surface pixels.</summary>
public sealed class UIPainter
{
    internal UIPainter(RenderContext context, Canvas canvas)
    {
        this.context = context;
        this.canvas = canvas;
        overlay = canvas.renderMode == RenderMode.ScreenSpaceOverlay;
    }

    private readonly bool overlay;

    public RenderContext context { get; }
    public Canvas canvas { get; }
    public IGraphics graphics => context.graphics;

    /// <summary>A world point of the canvas as a surface pixel (origin top left).</summary>
    public Vec2 ToPixels(Vec3 world) =>
        overlay ? new Vec2(world.x, context.graphics.height - world.y) : context.ToPixels(world);

    /// <summary>A point local to <paramref name="t"/> as a surface pixel.</summary>
    public Vec2 LocalToPixels(Transform t, Vec2 local) => ToPixels(t.TransformPoint(new Vec3(local.x, local.y)));
}
