using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hillfire.Engine.Raylib;

/// <summary>GPU copies of sprites: uploaded on first use, re-uploaded when the sprite's version changes, freed at exit.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, (Texture2D Texture, int Version)> textures = new();
    private readonly Dictionary<int, bool> repeating = new();

    public int count => textures.Count;

    /// <summary>
    /// The sprite's texture, wrapping past its border when <paramref name="repeat"/> (tiled fills) and clamped
    /// otherwise: a clamped picture never shows a line of its opposite border along its edge.
    /// </summary>
    public Texture2D Get(Sprite sprite, bool repeat)
    {
        var texture = Get(sprite);
        if (!repeating.TryGetValue(sprite.id, out var current) || current != repeat)
        {
            // Drawing already batched with this texture keeps the mode it was batched under.
            Rlgl.DrawRenderBatchActive();
            SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            repeating[sprite.id] = repeat;
        }
        return texture;
    }

    private unsafe Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite.id, out var entry))
        {
            if (entry.Version == sprite.version)
                return entry.Texture;
            fixed (byte* p = sprite.pixels)
                UpdateTexture(entry.Texture, p);
            textures[sprite.id] = (entry.Texture, sprite.version);
            return entry.Texture;
        }
        Texture2D texture;
        fixed (byte* p = sprite.pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = sprite.width,
                Height = sprite.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        textures[sprite.id] = (texture, sprite.version);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values)
            UnloadTexture(texture);
        textures.Clear();
        repeating.Clear();
    }
}
