using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// Puts a rectangle of the back buffer on screen without swapping buffers (GLX_MESA_copy_sub_buffer,
/// which Mesa's drivers offer, software ones included). The back buffer then keeps what was drawn
/// in it, so the next frame needs to draw only what changed, and only that part is sent to the window.
/// </summary>
internal static unsafe class GlxSubBuffer
{
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";
    private static delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void> _copy;
    private static bool? _available;

    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nuint glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] private static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);

    /// <summary>
    /// True when the current GL context is a GLX one whose screen offers the copy. Asked once, with
    /// the window's context current; an EGL context, a missing library or a driver without it gives false.
    /// </summary>
    public static bool Available()
    {
        if (_available is bool known) return known;
        try
        {
            var display = glXGetCurrentDisplay();
            _available = display != IntPtr.Zero && glXGetCurrentDrawable() != 0
                         && Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display)))
                                ?.Split(' ').Contains("GLX_MESA_copy_sub_buffer") == true;
            if (_available == true)
            {
                fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                    _copy = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void>)glXGetProcAddressARB(name);
                _available = _copy != null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
        }
        return _available.Value;
    }

    /// <summary>
    /// Copies a rectangle of the current drawable's back buffer to the window (GL's corner: origin at
    /// the bottom left). The driver flushes what was drawn first. False when it cannot be done now.
    /// </summary>
    public static bool Copy(int x, int y, int width, int height)
    {
        if (_copy == null) return false;
        var display = glXGetCurrentDisplay();
        nuint drawable = glXGetCurrentDrawable();
        if (display == IntPtr.Zero || drawable == 0) return false;
        _copy(display, drawable, x, y, width, height);
        return true;
    }
}
