using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// Notes when the window system wants the window's picture again: shown, exposed (uncovered),
/// resized, maximised or restored. A frame whose picture did not change is not presented again,
/// so after any of these the next frame is drawn whatever it holds. Also notes a request to close
/// the window (its close button, the window manager's close, a session ending).
/// </summary>
internal static unsafe class SdlExposeWatch
{
    private const uint QuitEvent = 0x100;
    private const uint WindowEvent = 0x200;
    private const byte WindowClose = 14;
    private static int s_exposed;
    private static int s_closeAsked;

    public static bool Installed { get; private set; }

    public static bool Install()
    {
        if (Installed) return true;
        IntPtr lib = SdlClickWatch.Library();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return false;
        var addEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
        addEventWatch(&OnEvent, IntPtr.Zero);
        Installed = true;
        return true;
    }

    /// <summary>True once after the window was exposed (or shown, resized, restored) since the last call.</summary>
    public static bool TakeExposed() => Interlocked.Exchange(ref s_exposed, 0) != 0;

    /// <summary>True once after the window was asked to close since the last call.</summary>
    public static bool TakeCloseAsked() => Interlocked.Exchange(ref s_closeAsked, 0) != 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr e)
    {
        // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event byte.
        if (*(uint*)e == WindowEvent)
        {
            byte ev = *((byte*)e + 12);
            // 1 shown, 3 exposed, 5 moved, 6 size changed, 8 maximised, 9 restored.
            if (ev is 1 or 3 or 6 or 8 or 9) Interlocked.Exchange(ref s_exposed, 1);
            else if (ev == WindowClose) Interlocked.Exchange(ref s_closeAsked, 1);
        }
        else if (*(uint*)e == QuitEvent)
        {
            Interlocked.Exchange(ref s_closeAsked, 1);
        }
        return 0;
    }
}
