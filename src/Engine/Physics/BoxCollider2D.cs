/*
 * Supplies the collider base class with one four-cornered polygon, built from the size and mapped
 * into the body's frame.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Hillfire.Engine;

/// <summary>A rectangle of <see cref="size"/> world units (before scale) centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vec2 sizeValue = Vec2.one;

    public Vec2 size
    {
        get => sizeValue;
        // Stores absolute values and queues a full rebuild.
        set { sizeValue = new Vec2(MathF.Abs(value.x), MathF.Abs(value.y)); MarkDirty(); }
    }

    private protected override IEnumerable<Shape> BuildShapes(ShapeMapper map, float density)
    {
        // Keeps each side at least 0.01 before scaling, so a zero size still has area.
        float hx = MathF.Max(sizeValue.x, 0.01f) / 2, hy = MathF.Max(sizeValue.y, 0.01f) / 2;
        var v = new Vertices(4) { map.Map(new Vec2(-hx, -hy)), map.Map(new Vec2(hx, -hy)), map.Map(new Vec2(hx, hy)), map.Map(new Vec2(-hx, hy)) };
        // A mirroring scale reverses the corner order, and the polygon needs counter-clockwise
        // corners.
        v.ForceCounterClockWise();
        yield return new PolygonShape(v, density);
    }
}
