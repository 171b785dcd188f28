using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Octile.Desktop;

/// <summary>
/// Copies what has been drawn in the window's back buffer into a texture, on the GPU
/// (glCopyTexSubImage2D). A layer made this way holds the very pixels the back buffer got, where
/// one drawn into a render target can differ from them by a level where a sprite stands at a part
/// of a pixel: the framework draws into its render targets upside down, so the rasteriser meets
/// such an edge, and rounds its filtering, from the other side. The texture's rows come out bottom
/// first (the back buffer's order), so it is drawn flipped.
/// </summary>
internal static unsafe class BackBufferCopy
{
    private const string Gl = "libGL.so.1";
    private const int Texture2DTarget = 0x0DE1, TextureBinding2D = 0x8069, ReadFramebufferBinding = 0x8CAA, NoError = 0;

    [DllImport(Gl)] private static extern void glGetIntegerv(int name, int* value);
    [DllImport(Gl)] private static extern void glBindTexture(int target, int texture);
    [DllImport(Gl)] private static extern void glCopyTexSubImage2D(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
    [DllImport(Gl)] private static extern int glGetError();

    // The framework's name of a texture's GL object; not public, so read once by reflection.
    private static readonly FieldInfo? GlTexture = typeof(Texture).GetField("glTexture", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>The GL name of a texture, or -1 where it cannot be had (another framework build).</summary>
    public static int NameOf(Texture2D texture) => GlTexture?.GetValue(texture) is int name ? name : -1;

    /// <summary>
    /// Copies the bottom-left <paramref name="width"/> by <paramref name="height"/> pixels of the back
    /// buffer into the texture named <paramref name="texture"/> (<see cref="NameOf"/>), leaving the
    /// texture bound as it was. False when it could not: no GL library, another framebuffer bound
    /// for reading, or an error from the driver.
    /// </summary>
    public static bool Into(int texture, int width, int height)
    {
        if (texture <= 0) return false;
        try
        {
            int bound, reading;
            for (int i = 0; i < 8 && glGetError() != NoError; i++) { }   // errors of earlier calls are not this copy's
            glGetIntegerv(ReadFramebufferBinding, &reading);
            if (reading != 0) return false;
            glGetIntegerv(TextureBinding2D, &bound);
            glBindTexture(Texture2DTarget, texture);
            glCopyTexSubImage2D(Texture2DTarget, 0, 0, 0, 0, 0, width, height);
            glBindTexture(Texture2DTarget, bound);
            return glGetError() == NoError;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
