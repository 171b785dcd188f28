using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// Before any window is made: whether the display the environment names can be reached, and which
/// of SDL's video drivers may be tried. Left to itself, SDL moves on from a display it cannot open
/// to the next driver, down to ones that draw nowhere, and the game would run where nobody can see
/// it (a stale WAYLAND_DISPLAY did that); or it fails deep in the graphics device's start with a
/// message that names neither the display nor the reason.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>What was found: the driver SDL is to use (null: SDL's own choice), or why none can be.</summary>
    public readonly record struct Outcome(bool Usable, string? Driver, string? Reason);

    /// <summary>
    /// Looks at DISPLAY and WAYLAND_DISPLAY (on Linux; elsewhere SDL has the one window system) and
    /// tries each one set: an X server by opening the display, a Wayland compositor by connecting to
    /// its socket. A driver the user chose (SDL_VIDEODRIVER) is left to SDL.
    /// </summary>
    public static Outcome Check(Func<string, string?> env, Func<string, (bool Opened, string? Why)> openX, Func<string, bool> connect)
    {
        if (!string.IsNullOrEmpty(env("SDL_VIDEODRIVER"))) return new(true, null, null);
        string? display = env("DISPLAY"), wayland = env("WAYLAND_DISPLAY");
        bool hasX = !string.IsNullOrEmpty(display), hasWayland = !string.IsNullOrEmpty(wayland);
        if (!hasX && !hasWayland) return new(false, null, "no display (is DISPLAY set? try xvfb-run)");

        var why = new List<string>();
        bool x = false, w = false;
        if (hasX)
        {
            var (opened, reason) = openX(display!);
            x = opened;
            if (!opened) why.Add($"the display '{display}' named by DISPLAY cannot be opened" + (string.IsNullOrEmpty(reason) ? "" : $" ({reason})"));
        }
        if (hasWayland)
        {
            string? socket = WaylandSocket(wayland!, env("XDG_RUNTIME_DIR"));
            w = socket is not null && connect(socket);
            if (!w)
                why.Add(socket is null
                    ? $"WAYLAND_DISPLAY names '{wayland}' but XDG_RUNTIME_DIR is not set"
                    : $"no Wayland compositor answers at '{socket}' (WAYLAND_DISPLAY={wayland})");
        }
        if (w) return new(true, x ? null : "wayland", null);
        if (x) return new(true, "x11", null);
        if (!hasX) why.Add("DISPLAY is not set");
        return new(false, null, string.Join("; ", why) + " (try xvfb-run)");
    }

    /// <summary>The probe on this process's environment, with the real X library and sockets.</summary>
    public static Outcome CheckThisMachine()
    {
        if (!OperatingSystem.IsLinux()) return new(true, null, null);
        return Check(Environment.GetEnvironmentVariable, OpenX, Connect);
    }

    /// <summary>The socket a Wayland client connects to: the name itself when it is a path, else under XDG_RUNTIME_DIR.</summary>
    internal static string? WaylandSocket(string name, string? runtimeDir)
    {
        if (Path.IsPathRooted(name)) return name;
        return string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);
    }

    private static bool Connect(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Opens and closes the display DISPLAY names. What the X library says on the error output when it
    /// cannot (the server's refusal) is caught and becomes the reason, so the terminal shows one line.
    /// </summary>
    private static (bool Opened, string? Why) OpenX(string display)
    {
        try
        {
            string said = "";
            IntPtr d = StandardError.Capture(() => XOpenDisplay(IntPtr.Zero), out said);
            if (d == IntPtr.Zero) return (false, FirstLine(said));
            XCloseDisplay(d);
            return (true, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (false, "the X library libX11 is not installed");
        }
    }

    private static string? FirstLine(string s)
    {
        foreach (var line in s.Split('\n'))
            if (line.Trim().Length > 0) return line.Trim();
        return null;
    }
}

/// <summary>Catches what native code writes on file descriptor 2 during one call.</summary>
internal static class StandardError
{
    [DllImport("libc", SetLastError = true)] private static extern int pipe(int[] fds);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte[] buf, nint count);
    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int cmd, int arg);

    /// <summary>
    /// Runs <paramref name="call"/> with fd 2 going into a pipe, and gives what came (up to 16 KB;
    /// more would fill the pipe and block the writer, so the call must say little, as the X
    /// library's refusal does). Without the C library the call runs as it is.
    /// </summary>
    public static T Capture<T>(Func<T> call, out string said)
    {
        said = "";
        int[] fds = new int[2];
        int saved;
        try
        {
            if (pipe(fds) != 0) return call();
            saved = dup(2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        if (saved < 0) { close(fds[0]); close(fds[1]); return call(); }
        T result;
        try
        {
            dup2(fds[1], 2);
            result = call();
        }
        finally
        {
            dup2(saved, 2);
            close(saved);
            close(fds[1]);
        }
        const int F_SETFL = 4, O_NONBLOCK = 0x800;
        fcntl(fds[0], F_SETFL, O_NONBLOCK);
        var buffer = new byte[16384];
        nint n = read(fds[0], buffer, buffer.Length);
        close(fds[0]);
        if (n > 0) said = System.Text.Encoding.UTF8.GetString(buffer, 0, (int)n);
        return result;
    }
}
