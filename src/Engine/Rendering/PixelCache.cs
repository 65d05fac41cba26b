namespace Hillfire.Engine;

/// <summary>
/// The pixel-space vertices of one local vertex array, kept while the array, its transform's placement and
/// the camera's mapping stay as they were: a ground that neither moves nor is cut maps its thousands of
/// vertices once, not every frame.
/// </summary>
internal sealed class PixelCache
{
    private Vec2[] pixels = [];
    private Vec2[]? source;
    private int count = -1;
    private PixelMapping mapping;

    public ReadOnlySpan<Vec2> Get(RenderContext context, Transform transform, Vec2[] local)
    {
        var now = context.MappingFor(transform);
        if (!ReferenceEquals(source, local) || count != local.Length || now != mapping)
        {
            if (pixels.Length < local.Length)
                pixels = new Vec2[local.Length];
            now.Map(local, pixels);
            source = local;
            count = local.Length;
            mapping = now;
        }
        return pixels.AsSpan(0, count);
    }
}
