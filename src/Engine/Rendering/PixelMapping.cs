namespace Hillfire.Engine;

/// <summary>
/// The affine map from a transform's local plane to surface pixels for one frame: the transform's world matrix
/// and the camera's mapping folded into six numbers, so a vertex costs four multiplications instead of a
/// 4x4 product and a second mapping. Equal maps place every vertex alike.
/// </summary>
internal readonly record struct PixelMapping(float xx, float xy, float yx, float yy, float x0, float y0)
{
    public static PixelMapping For(Transform transform, float pixelsPerUnit, float originX, float originY)
    {
        // World x = m11 x + m21 y + m41, world y = m12 x + m22 y + m42 for a local point (x, y, 0); pixels flip y.
        var m = transform.WorldMatrix;
        return new PixelMapping(
            m.M11 * pixelsPerUnit, m.M21 * pixelsPerUnit,
            -m.M12 * pixelsPerUnit, -m.M22 * pixelsPerUnit,
            originX + m.M41 * pixelsPerUnit, originY - m.M42 * pixelsPerUnit);
    }

    public Vec2 Map(Vec2 p) => new(xx * p.x + xy * p.y + x0, yx * p.x + yy * p.y + y0);

    public void Map(ReadOnlySpan<Vec2> local, Span<Vec2> pixels)
    {
        for (var i = 0; i < local.Length; i++)
        {
            var p = local[i];
            pixels[i] = new Vec2(xx * p.x + xy * p.y + x0, yx * p.x + yy * p.y + y0);
        }
    }
}
