namespace Hillfire.Engine.UI;

/// <summary>What a graphic draws with: the surface and the mapping of its canvas's world points to surface pixels.</summary>
public sealed class UIPainter
{
    internal UIPainter(RenderContext context, Canvas canvas) => Begin(context, canvas);

    /// <summary>Points the painter at this frame's context; a canvas keeps one painter across frames.</summary>
    internal void Begin(RenderContext frame, Canvas owner)
    {
        context = frame;
        canvas = owner;
        overlay = owner.renderMode == RenderMode.ScreenSpaceOverlay;
    }

    private bool overlay;

    public RenderContext context { get; private set; } = null!;
    public Canvas canvas { get; private set; } = null!;
    public IGraphics graphics => context.graphics;

    /// <summary>A world point of the canvas as a surface pixel (origin top left).</summary>
    public Vec2 ToPixels(Vec3 world) =>
        overlay ? new Vec2(world.x, context.graphics.height - world.y) : context.ToPixels(world);

    /// <summary>A point local to <paramref name="t"/> as a surface pixel.</summary>
    public Vec2 LocalToPixels(Transform t, Vec2 local) => ToPixels(t.TransformPoint(new Vec3(local.x, local.y)));
}
