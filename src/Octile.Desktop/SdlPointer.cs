using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// Where the game's window last saw the pointer: SDL's record of the motion events the window was
/// sent, in window coordinates. MonoGame reads the pointer through SDL's global mouse state, which
/// on X11 is a cached root position that SDL refreshes only when an XInput2 raw event arrives (a
/// device moved, a button went down). A pointer moved by XWarpPointer (remote desktops,
/// accessibility tools, scripts) makes no raw event, so that position stays where the last raw event
/// left it; the window's own motion events follow every move, however the pointer got there.
/// </summary>
internal static unsafe class SdlPointer
{
    private static bool s_resolved;
    private static delegate* unmanaged[Cdecl]<IntPtr> s_getFocus;
    private static delegate* unmanaged[Cdecl]<int*, int*, uint> s_getState;

    /// <summary>
    /// The pointer in <paramref name="window"/>'s coordinates, as the window's motion events put it,
    /// while the window has the pointer (it is over the window, or a held button keeps it captured);
    /// false when another window or none has it, or SDL cannot say.
    /// </summary>
    public static bool TryWindowPosition(IntPtr window, out int x, out int y)
    {
        x = y = 0;
        if (window == IntPtr.Zero || !Resolve()) return false;
        if (s_getFocus() != window) return false;
        int px, py;
        s_getState(&px, &py);
        x = px;
        y = py;
        return true;
    }

    private static bool Resolve()
    {
        if (s_resolved) return s_getState != null;
        s_resolved = true;
        var lib = SdlClickWatch.Library();
        if (lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_GetMouseFocus", out var focus)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var state))
            return false;
        s_getFocus = (delegate* unmanaged[Cdecl]<IntPtr>)focus;
        s_getState = (delegate* unmanaged[Cdecl]<int*, int*, uint>)state;
        return true;
    }
}
