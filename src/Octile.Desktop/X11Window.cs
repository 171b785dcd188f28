using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// What the game asks of the X server beside SDL, for its one window: the window placed by its
/// inside wherever a window manager draws its frame, errors about a window gone caught instead of
/// ending the process, and a window destroyed from outside noticed.
/// <para>
/// A window manager that frames the window takes a requested place as the frame's (the ICCCM's
/// default gravity), while the place SDL reports is the inside's; so a place read and set again
/// moved the window by the frame's size, unless SDL happened to know the frame's size already,
/// which it learns only some time after the window is shown or its decorations change. Static
/// gravity makes the window manager take a requested place as the inside's, so a place read is a
/// place that can be set again. SDL takes off the frame's size it knows as it moves a window; the
/// caller adds the same back (<see cref="SdlDisplays.Borders"/>).
/// </para>
/// <para>
/// Xlib's own error handler prints the failed request and exits the process. Once the window has
/// been destroyed by another client (<c>xdotool windowclose</c>), SDL's next request about it fails
/// that way, and nothing of the game's exit ran. The handler set here counts such errors instead;
/// the window's destruction itself comes as an X event, which ends the game as a close does.
/// </para>
/// </summary>
internal static unsafe class X11Window
{
    private const string Xlib = "libX11.so.6";
    private const int SdlSysWmX11 = 2;
    private const uint SdlSysWmEvent = 0x201;
    private const int DestroyNotify = 17;
    private const long PWinGravity = 1 << 9;
    private const int StaticGravity = 10;
    private const byte BadWindow = 3, BadDrawable = 9;

    private static IntPtr s_display;
    private static nuint s_window;
    private static int s_destroyed;
    private static int s_errors;
    private static int s_windowErrors;

    /// <summary>True once the window is placed by its inside (static gravity set before it was shown).</summary>
    public static bool PlacedByInside { get; private set; }

    /// <summary>True once the X server said the window was destroyed, or refused a request about it as gone.</summary>
    public static bool Destroyed => Volatile.Read(ref s_destroyed) != 0;

    /// <summary>X errors caught since the last call, and how many of them were about the window being gone.</summary>
    public static (int Errors, int AboutTheWindow) TakeErrors() =>
        (Interlocked.Exchange(ref s_errors, 0), Interlocked.Exchange(ref s_windowErrors, 0));

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlVersion { public byte Major, Minor, Patch; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSizeHints
    {
        public nint Flags;
        public int X, Y, Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, WidthInc, HeightInc;
        public int MinAspectX, MinAspectY, MaxAspectX, MaxAspectY, BaseWidth, BaseHeight, WinGravity;
    }

    [DllImport(Xlib)] private static extern int XGetWMNormalHints(IntPtr display, nuint window, XSizeHints* hints, nint* supplied);
    [DllImport(Xlib)] private static extern void XSetWMNormalHints(IntPtr display, nuint window, XSizeHints* hints);
    [DllImport(Xlib)] private static extern int XFlush(IntPtr display);
    [DllImport(Xlib)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, byte*, int> handler);

    /// <summary>
    /// For SDL's window on X11, before it is first shown: static gravity, the X error handler, and the
    /// watch for its destruction. False elsewhere (Wayland, other systems) or when SDL cannot say.
    /// </summary>
    public static bool Attach(IntPtr sdlWindow)
    {
        var lib = SdlClickWatch.Library();
        if (sdlWindow == IntPtr.Zero || lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowWMInfo", out var getInfo)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetVersion", out var getVersion)
            || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var addWatch)
            || !NativeLibrary.TryGetExport(lib, "SDL_EventState", out var eventState))
            return false;
        // SDL_SysWMinfo: the version asked for, the subsystem, then (8-aligned) the X display and window.
        byte* info = stackalloc byte[256];
        new Span<byte>(info, 256).Clear();
        ((delegate* unmanaged[Cdecl]<SdlVersion*, void>)getVersion)((SdlVersion*)info);
        if (((delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)getInfo)(sdlWindow, info) == 0) return false;
        if (*(int*)(info + 4) != SdlSysWmX11) return false;
        IntPtr display = *(IntPtr*)(info + 8);
        nuint window = *(nuint*)(info + 16);
        if (display == IntPtr.Zero || window == 0) return false;
        try
        {
            XSizeHints hints = default;
            nint supplied = 0;
            if (XGetWMNormalHints(display, window, &hints, &supplied) == 0) hints = default;
            hints.Flags |= (nint)PWinGravity;
            hints.WinGravity = StaticGravity;
            XSetWMNormalHints(display, window, &hints);
            XFlush(display);
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        s_display = display;
        s_window = window;
        PlacedByInside = true;
        // Every X event is handed to the watch as well (as SDL_SYSWMEVENT), which looks for the
        // window's DestroyNotify; SDL itself does nothing with that event.
        ((delegate* unmanaged[Cdecl]<uint, int, byte>)eventState)(SdlSysWmEvent, 1);
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)addWatch)(&OnEvent, IntPtr.Zero);
        return true;
    }

    // XErrorEvent: type (int), display, resource id, serial, then the error code (a byte at 32).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, byte* e)
    {
        Interlocked.Increment(ref s_errors);
        nuint resource = *(nuint*)(e + 16);
        byte code = e[32];
        if ((code == BadWindow || code == BadDrawable) && resource == s_window && s_window != 0)
        {
            Interlocked.Increment(ref s_windowErrors);
            Volatile.Write(ref s_destroyed, 1);
        }
        return 0;
    }

    // SDL_SysWMEvent: type, timestamp, then the message; the message: version, subsystem (int at 4),
    // then the XEvent at 8: its type (int) first, and for DestroyNotify the destroyed window at 40.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr e)
    {
        if (*(uint*)e != SdlSysWmEvent) return 0;
        byte* msg = *(byte**)((byte*)e + 8);
        if (msg == null || *(int*)(msg + 4) != SdlSysWmX11) return 0;
        byte* xevent = msg + 8;
        if (*(int*)xevent == DestroyNotify && *(nuint*)(xevent + 40) == s_window) Volatile.Write(ref s_destroyed, 1);
        return 0;
    }
}
