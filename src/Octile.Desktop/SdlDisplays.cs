using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>The monitors as SDL sees them, through the SDL library MonoGame runs on.</summary>
internal static unsafe class SdlDisplays
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    /// <summary>
    /// Each monitor's rectangle in desktop pixels: the usable part (without panels and docks) when
    /// <paramref name="usable"/>, else the whole screen. Empty when SDL cannot say.
    /// </summary>
    public static List<WindowBounds> All(bool usable)
    {
        var list = new List<WindowBounds>();
        var lib = SdlClickWatch.Library();
        if (lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_GetNumVideoDisplays", out var count)
            || !NativeLibrary.TryGetExport(lib, usable ? "SDL_GetDisplayUsableBounds" : "SDL_GetDisplayBounds", out var bounds))
            return list;
        var getCount = (delegate* unmanaged[Cdecl]<int>)count;
        var getBounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)bounds;
        int n = getCount();
        for (int i = 0; i < n; i++)
        {
            SdlRect r;
            if (getBounds(i, &r) == 0 && r.W > 0 && r.H > 0) list.Add(new WindowBounds(r.X, r.Y, r.W, r.H));
        }
        return list;
    }

    /// <summary>The whole rectangle of the monitor that holds most of the window; null when SDL cannot say.</summary>
    public static WindowBounds? ScreenOf(IntPtr sdlWindow)
    {
        var lib = SdlClickWatch.Library();
        if (sdlWindow == IntPtr.Zero || lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowDisplayIndex", out var index)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetDisplayBounds", out var bounds))
            return null;
        int i = ((delegate* unmanaged[Cdecl]<IntPtr, int>)index)(sdlWindow);
        if (i < 0) return null;
        SdlRect r;
        if (((delegate* unmanaged[Cdecl]<int, SdlRect*, int>)bounds)(i, &r) != 0 || r.W <= 0 || r.H <= 0) return null;
        return new WindowBounds(r.X, r.Y, r.W, r.H);
    }

    /// <summary>
    /// The size of the window manager's frame on the window's left and top as SDL knows it now (what
    /// SDL takes off a place it is asked to move the window to); zero when SDL cannot say.
    /// </summary>
    public static (int Left, int Top) Borders(IntPtr sdlWindow)
    {
        var lib = SdlClickWatch.Library();
        if (sdlWindow == IntPtr.Zero || lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowBordersSize", out var get))
            return (0, 0);
        int top = 0, left = 0, bottom = 0, right = 0;
        if (((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int>)get)(sdlWindow, &top, &left, &bottom, &right) != 0) return (0, 0);
        return (left, top);
    }
}
