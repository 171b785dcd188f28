namespace Octile.Tests.Desktop;

/// <summary>
/// What the window tests share: the tools they skip without, and the start of their shell scripts,
/// which launches the game (the script's arguments) under a fresh Xvfb and waits for its window.
/// </summary>
internal static class WindowScript
{
    /// <summary>
    /// The opening of every script: runs "$@" in the background as $pid and waits up to 60 s for its
    /// window, visible at the size it asked for (540 wide) and at rest, leaving the window in $w with
    /// $X, $Y, $WIDTH and $HEIGHT, and the log in $log (from $DATA). Without a window the script ends
    /// with code 9.
    /// </summary>
    public const string Launch = """
        set -u
        "$@" & pid=$!

        """ + WaitAtRest + """
        log="$DATA/octile.log"

        """;

    /// <summary>
    /// Waits up to 60 s for the game's window (the script's $pid) to be visible, 540 wide and at rest,
    /// leaving it in $w with $X, $Y, $WIDTH and $HEIGHT; without one the script ends with code 9.
    /// </summary>
    public const string WaitAtRest = """
        # The window opens at a default size and place and is mapped once it has its own; wait until
        # it is visible, 540 wide and at the same place on two looks in a row (under load it may be
        # seen between its resize and its move, and a press would land at the old place's offsets).
        w=; WIDTH=0; seen=
        for i in $(seq 1 300); do
          for c in $(xdotool search --onlyvisible --name '^Octile$' 2>/dev/null); do
            eval $(xdotool getwindowgeometry --shell "$c" 2>/dev/null) || continue
            if [ "$WIDTH" = 540 ]; then
              [ "$seen" = "$c $X $Y" ] && { w=$c; break; }
              seen="$c $X $Y"
            fi
          done
          [ -n "$w" ] && break; sleep 0.2
        done
        [ -n "$w" ] || { echo 'no window' >&2; kill $pid; exit 9; }

        """;

    /// <summary>
    /// Defines find_window, for scripts that ask for the window again before each use: it sets $w,
    /// $X, $Y, $WIDTH and $HEIGHT for the game's visible 540-wide window, waiting up to 60 s, and
    /// ends the script with code 9 (the game killed) without one.
    /// </summary>
    public const string FindWindow = """
        # The game's visible 540-pixel window; asked again before each use, because SDL briefly makes
        # a set-up window of the same title and size elsewhere on the screen while it starts, and a
        # press meant for the game would land at that window's offsets.
        find_window() {
          w=; WIDTH=0
          for i in $(seq 1 600); do
            for c in $(xdotool search --onlyvisible --name '^Octile$' 2>/dev/null); do
              eval $(xdotool getwindowgeometry --shell "$c" 2>/dev/null) || continue
              [ "$WIDTH" = 540 ] && { w=$c; break; }
            done
            [ -n "$w" ] && break; sleep 0.1
          done
          [ -n "$w" ] || { echo 'no window' >&2; kill $pid; exit 9; }
        }

        """;

    /// <summary>Sends the window the window manager's close request, as its close button would (Xvfb runs no window manager).</summary>
    public const string ClosePy = """
        import ctypes, sys
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        class ClientMessage(ctypes.Structure):
            _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                        ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                        ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]
        class Event(ctypes.Union):
            _fields_ = [("xclient", ClientMessage), ("pad", ctypes.c_long * 24)]
        d = x.XOpenDisplay(None)
        w = int(sys.argv[1])
        e = Event()
        e.xclient.type = 33
        e.xclient.window = w
        e.xclient.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
        e.xclient.format = 32
        e.xclient.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
        x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(Event)]
        x.XSendEvent(d, w, 0, 0, ctypes.byref(e))
        x.XFlush.argtypes = [ctypes.c_void_p]
        x.XFlush(d)
        """;

    /// <summary>Skips the test unless Xvfb, xdotool and (when pictures are taken) ImageMagick's import are there.</summary>
    public static void SkipWithoutTools(bool screenshots = true)
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        if (screenshots)
            Skip.IfNot(DesktopProcess.OnPath("import"), "ImageMagick's import is not installed (apt-get install imagemagick); .ci/run installs it");
    }

    /// <summary>
    /// Starts a window manager that frames the windows (openbox, as on a desktop) and waits up to 60 s
    /// until it manages the screen (it has set _NET_SUPPORTING_WM_CHECK on the root window); without
    /// one the script ends with code 8. It is stopped when the script ends.
    /// </summary>
    public const string StartWindowManager = """
        openbox --sm-disable >/dev/null 2>&1 & wm=$!
        trap 'kill $wm 2>/dev/null' EXIT
        for i in $(seq 1 600); do
          xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1
        done
        xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' || { echo 'no window manager' >&2; exit 8; }

        """;

    /// <summary>Skips the test when a window manager is asked for and openbox or xprop is not installed.</summary>
    public static void SkipWithoutWindowManager(bool windowManager)
    {
        if (!windowManager) return;
        Skip.IfNot(DesktopProcess.OnPath("openbox"), "openbox is not installed (apt-get install openbox); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xprop"), "xprop is not installed (apt-get install x11-utils); .ci/run installs it");
    }

    /// <summary>
    /// Runs <see cref="Launch"/> followed by <paramref name="body"/> under a new Xvfb screen of 1280x1024,
    /// with the game (the desktop executable and <paramref name="gameArgs"/>) as the script's arguments
    /// and $DATA set to <paramref name="dataDir"/>; with <paramref name="windowManager"/>, under a
    /// window manager started first (<see cref="StartWindowManager"/>), else on the bare X server.
    /// The whole script is stopped after <paramref name="timeout"/> (<see cref="DesktopProcess.Timeout"/> by default).
    /// </summary>
    public static DesktopProcess.Result Run(string name, string body, string dataDir, IEnumerable<string> gameArgs,
                                            IDictionary<string, string?>? env = null, bool windowManager = false,
                                            TimeSpan? timeout = null)
    {
        var environment = new Dictionary<string, string?> { ["DATA"] = dataDir };
        if (env is not null)
            foreach (var (k, v) in env) environment[k] = v;
        string script = (windowManager ? StartWindowManager : "") + Launch + body;
        return DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script, name,
             "dotnet", DesktopProcess.ExecutablePath(), .. gameArgs],
            environment, timeout);
    }
}
