using System.Runtime.InteropServices;
using Octile.Platform.Graphics;

namespace Octile.Desktop;

/// <summary>Sets the window's icon from one of our sprites, through the SDL library MonoGame runs on.</summary>
internal static unsafe class WindowIcon
{
    // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on a little-endian machine, as our sprites hold them.
    private const uint AbgrFormat = 0x16762004;

    /// <summary>False when SDL is not there or refuses; the window then keeps the default icon.</summary>
    public static bool Set(IntPtr sdlWindow, Sprite icon)
    {
        if (sdlWindow == IntPtr.Zero || !BitConverter.IsLittleEndian) return false;
        var lib = SdlClickWatch.Library();
        if (lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowIcon", out var setIcon)
            || !NativeLibrary.TryGetExport(lib, "SDL_FreeSurface", out var free))
            return false;
        var createSurface = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, IntPtr>)create;
        var setWindowIcon = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)setIcon;
        var freeSurface = (delegate* unmanaged[Cdecl]<IntPtr, void>)free;
        fixed (byte* pixels = icon.Pixels)
        {
            // The surface only borrows the pixels; SDL copies them into the window's icon at once.
            IntPtr surface = createSurface(pixels, icon.PixelWidth, icon.PixelHeight, 32, icon.PixelWidth * 4, AbgrFormat);
            if (surface == IntPtr.Zero) return false;
            setWindowIcon(sdlWindow, surface);
            freeSurface(surface);
        }
        return true;
    }
}
