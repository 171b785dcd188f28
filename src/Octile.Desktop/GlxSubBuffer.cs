using System.Runtime.CompilerServices;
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
    [DllImport(Gl)] private static extern IntPtr glGetString(int name);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y,
                                                            out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, byte* name, out int majorOpcode, out int firstEvent, out int firstError);

    // X's request codes of the image puts the copy is made of (MIT-SHM's major code is the server's choice).
    private const int XPutImage = 72, ShmPutImageMinor = 3;
    private static int _shmMajor = -1;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _previousHandler;
    private static volatile bool _failed;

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
                if (_available == true) TrapPutImageErrors(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
        }
        return _available.Value;
    }

    private const int GlRenderer = 0x1F01;

    /// <summary>The current GL context's renderer (GL_RENDERER), or null where it cannot be asked.</summary>
    public static string? Renderer()
    {
        try
        {
            return Marshal.PtrToStringAnsi(glGetString(GlRenderer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the current context's driver keeps its buffers at the size they had until a swap: Mesa's
    /// software rasterisers (llvmpipe, softpipe) draw into buffers of their own, which they size to
    /// the window again only at their first drawing after a swap, and copy a part at the size and
    /// place of the buffers. A driver whose buffers the X server resizes with the window (DRI2, DRI3)
    /// copies at the new size at once.
    /// </summary>
    public static bool BuffersFollowWindowAtSwap() => BuffersFollowWindowAtSwap(Renderer());

    /// <summary>The same, of a renderer's name as GL_RENDERER gives it.</summary>
    public static bool BuffersFollowWindowAtSwap(string? renderer) =>
        renderer is not null && (renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal));

    /// <summary>
    /// The size of the current drawable's window as the X server has it now (what Mesa's software
    /// driver asks when it sizes its buffers), or null where it cannot be asked.
    /// </summary>
    public static (int, int)? WindowSize()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            nuint drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return null;
            if (XGetGeometry(display, drawable, out _, out _, out _, out uint width, out uint height, out _, out _) == 0) return null;
            return ((int)width, (int)height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// A copy can fail in the X server while the window is being resized (the driver's image of the
    /// back buffer and the window disagree for a moment), and an X error ends the process by default.
    /// The errors of image puts are therefore caught and remembered (see <see cref="TakeFailure"/>);
    /// every other error goes to the handler that was there before.
    /// </summary>
    private static void TrapPutImageErrors(IntPtr display)
    {
        fixed (byte* name = "MIT-SHM\0"u8)
            if (XQueryExtension(display, name, out int major, out _, out _) != 0) _shmMajor = major;
        _previousHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; then the error,
        // request and minor codes, one byte each.
        byte request = Marshal.ReadByte(error, 33), minor = Marshal.ReadByte(error, 34);
        if (request == XPutImage || (request == _shmMajor && minor == ShmPutImageMinor))
        {
            _failed = true;
            return 0;
        }
        return _previousHandler != null ? _previousHandler(display, error) : 0;
    }

    /// <summary>True once after a copy failed in the X server: the window may not show the last frame.</summary>
    public static bool TakeFailure()
    {
        if (!_failed) return false;
        _failed = false;
        return true;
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
