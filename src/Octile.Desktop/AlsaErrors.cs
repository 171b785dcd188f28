using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// The ALSA library prints its own error lines on the terminal when the sound output looks for a
/// card that is not there (eight of them on a machine without one). The game says it runs silent in
/// one line of its own, so the library's error handler is replaced by one that says nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool s_silenced;

    /// <summary>Silences the library's error output before the sound output opens it; false where there is no ALSA.</summary>
    public static bool Silence()
    {
        if (s_silenced) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // The same library the sound output loads later: the handler set here is the one it uses.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        s_silenced = setHandler(&Ignore) == 0;
        return s_silenced;
    }

    // The handler is variadic in C; the trailing arguments are never read, so these five suffice.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
