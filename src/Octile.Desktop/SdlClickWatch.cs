using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// Counts left-button presses as SDL sees them, between two frames. The mouse is otherwise read as a
/// state once a frame, and a click shorter than a frame (a touchpad tap, a scripted click) would
/// go down and up unseen. SDL calls the watch on the main thread while MonoGame pumps its events.
/// </summary>
internal static unsafe class SdlClickWatch
{
    private const uint MouseButtonDown = 0x401;
    private const byte LeftButton = 1;
    private static int s_presses;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the watch into the SDL library MonoGame has loaded; false when there is none.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        IntPtr lib = Library();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return false;
        var addEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
        addEventWatch(&OnEvent, IntPtr.Zero);
        Installed = true;
        return true;
    }

    /// <summary>The SDL library MonoGame has loaded (loading it again gives the same handle), or zero.</summary>
    internal static IntPtr Library()
    {
        foreach (var name in new[] { Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"), "libSDL2-2.0.so.0",
                                     Path.Combine(AppContext.BaseDirectory, "SDL2.dll"), "SDL2", "libSDL2-2.0.0.dylib" })
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return IntPtr.Zero;
    }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref s_presses, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then the button.
        if (*(uint*)e == MouseButtonDown && *((byte*)e + 16) == LeftButton) Interlocked.Increment(ref s_presses);
        return 0;
    }
}
