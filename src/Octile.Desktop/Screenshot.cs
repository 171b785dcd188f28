/*
 * Reads the back buffer into memory, makes each pixel opaque and encodes the result as a PNG
 * through a temporary texture.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Octile.Desktop;

/// <summary>Writes what the back buffer holds as an opaque PNG.</summary>
internal static class Screenshot
{
    public static void Save(GraphicsDevice device, string path, int width, int height)
    {
        // The read takes the whole back buffer, so width and height must be its own size.
        var pixels = new Color[width * height];
        device.GetBackBufferData(pixels);
        // Alpha left over from blending would make parts of the PNG see-through.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var tex = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        tex.SetData(pixels);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        tex.SaveAsPng(file, width, height);
    }
}
