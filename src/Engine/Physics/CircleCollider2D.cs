using nkast.Aether.Physics2D.Collision.Shapes;

namespace Hillfire.Engine;

/// <summary>A circle of <see cref="radius"/> world units (times the larger scale factor) around the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { radiusValue = MathF.Abs(value); MarkDirty(); }
    }

    private protected override IEnumerable<Shape> BuildShapes(ShapeMapper map, float density)
    {
        var shape = new CircleShape(MathF.Max(radiusValue * map.radiusScale, 0.005f), density)
        {
            Position = map.Map(Vec2.zero),
        };
        yield return shape;
    }
}
