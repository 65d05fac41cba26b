using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hillfire.Engine.Raylib;

/// <summary>Writes what the window shows as a PNG.</summary>
internal static class Screenshots
{
    /// <summary>Saves the frame being drawn; call after the frame's drawing and before it is presented.</summary>
    public static bool Save(string path)
    {
        // Everything batched so far must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var image = LoadImageFromScreen();
        try
        {
            // Anti-aliased text leaves alpha below one in the framebuffer; a PNG keeping it looks washed out.
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return ExportImage(image, full);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
