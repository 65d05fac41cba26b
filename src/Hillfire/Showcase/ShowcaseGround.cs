using Hillfire.Engine;

namespace Hillfire.Showcase;

/// <summary>
/// A closed-spline ground: flat on the left where the stack lands, a rolling swell on the right whose control
/// points move every frame, so the shape and its loop collider are rebuilt while bodies rest on it.
/// </summary>
internal sealed class ShowcaseGround : Behaviour
{
    private const float Surface = -3.6f;
    private static readonly float[] swellX = [0.5f, 1.6f, 2.7f, 3.8f, 4.9f, 6.0f];

    private SplineShape? shape;
    private int firstSwellPoint;

    public static SplineShape Build()
    {
        var go = new GameObject("Spline ground");
        var shape = go.AddComponent<SplineShape>();
        shape.fillColor = new Color(0.5f, 0.37f, 0.24f);
        shape.edgeColor = new Color(0.38f, 0.68f, 0.26f);
        shape.edgeWidth = 0.3f;
        var s = shape.spline;
        s.Clear();
        // Counter-clockwise: along the bottom to the right, then back along the surface.
        s.InsertPointAt(0, new Vec3(-12, -5.6f));
        s.InsertPointAt(1, new Vec3(7.5f, -5.6f));
        s.InsertPointAt(2, new Vec3(7.5f, Surface));
        for (var i = swellX.Length - 1; i >= 0; i--)
            s.InsertPointAt(s.GetPointCount(), new Vec3(swellX[i], Surface));
        s.InsertPointAt(s.GetPointCount(), new Vec3(-0.6f, Surface));
        s.InsertPointAt(s.GetPointCount(), new Vec3(-12, Surface));
        for (var i = 3; i < 3 + swellX.Length; i++)
            s.SetTangentMode(i, ShapeTangentMode.Continuous);
        shape.RefreshShape();
        var ground = go.AddComponent<ShowcaseGround>();
        ground.shape = shape;
        ground.firstSwellPoint = 3;
        return shape;
    }

    protected override void Update()
    {
        if (shape is null)
            return;
        for (var i = 0; i < swellX.Length; i++)
        {
            var x = swellX[swellX.Length - 1 - i];
            // The swell fades in from the flat part so the join never kinks.
            var reach = Mathf.Clamp01((x - 0.5f) / 2f);
            var y = Surface + reach * (0.7f + 0.6f * MathF.Sin(Time.time * 1.8f + x * 1.3f));
            shape.spline.SetPosition(firstSwellPoint + i, new Vec3(x, y));
        }
        shape.RefreshShape();
    }
}
