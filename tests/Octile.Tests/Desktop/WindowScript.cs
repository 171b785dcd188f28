using System.Globalization;
using System.Numerics;
using System.Text;

namespace Octile.Tests.Desktop;

/// <summary>
/// What the window tests share: the tools they skip without, and the start of their shell scripts,
/// which launches the game (the script's arguments) under a fresh Xvfb and waits for its window.
/// </summary>
internal static class WindowScript
{
    /// <summary>
    /// The opening of every script: the <see cref="Waits"/>, then runs "$@" in the background as $pid
    /// and waits up to 120 s for its window, visible at the size it asked for (540 wide) and at rest,
    /// leaving the window in $w with $X, $Y, $WIDTH and $HEIGHT, and the log in $log (from $DATA).
    /// Without a window the script ends with code 9.
    /// </summary>
    public const string Launch = """
        set -u
        log="$DATA/octile.log"

        """ + Waits + """
        "$@" & pid=$!

        """ + WaitAtRest;

    /// <summary>
    /// Shell functions that wait on what the game says, never on the clock: its log, its stored
    /// preferences, the picture it shows. Each polls with a generous time-out (so a loaded machine
    /// slows a script but does not fail it), ends the script through <c>fail</c> with a line naming
    /// what was awaited when it runs out or when the game ($pid) has ended meanwhile, and returns as
    /// soon as the game has said it. Include it before the game is started, with $log set: the
    /// lines of the log already there (an earlier start on the same data folder) are left out, so a
    /// wait is met only by what this start says.
    /// <list type="bullet">
    /// <item><c>fail MESSAGE [CODE]</c>: says MESSAGE on stderr, stops the game and ends the script (code 8).</item>
    /// <item><c>log_count REGEX</c>: how many of this start's log lines match REGEX (grep -E).</item>
    /// <item><c>wait_log REGEX [COUNT [TIMEOUT]]</c>: until COUNT (1) of this start's lines match; 90 s.</item>
    /// <item><c>poll_log REGEX COUNT TIMEOUT</c>: the same, returning 1 at the time-out instead of failing
    /// (for an input repeated until the game takes it).</item>
    /// <item><c>wait_file_has FILE REGEX [TIMEOUT]</c>: until FILE (the stored preferences.json, say) holds REGEX; 90 s.</item>
    /// <item><c>wait_settled OUT [LEFT TOP RIGHT BOTTOM]...</c>: grabs window $w until $CALM (3) grabs in a row
    /// each differ from the one before in fewer than 30 pixels and show the game (hundreds of colours, not a
    /// black window), the rectangles given blacked out (a countdown, the tutorial's hand), or with
    /// $ONLY="LEFT TOP RIGHT BOTTOM" only that part of the window looked at; keeps the last grab as OUT;
    /// 120 s. Wait first on the log line of what ends the motion: a game held up by the load draws
    /// nothing for a while, and grabs of a stalled window agree.</item>
    /// <item><c>grab OUT</c>: one grab of window $w as OUT, for a moment the log has named that lasts (the
    /// offer counting down, the no-space words before the lose panel) but never comes to rest.</item>
    /// <item><c>click X Y</c>: presses the left button at window point (X, Y) of $w, releases it once the
    /// game has logged the press ("Pointer down") and returns once it has logged the release ("Pointer up").</item>
    /// <item><c>key_in KEY...</c>: types the keys into the window and waits until the game has logged each going down.</item>
    /// <item><c>wait_exit [TIMEOUT]</c>: until the game has ended (120 s); its exit code in $status.</item>
    /// </list>
    /// </summary>
    public const string Waits = """
        from=$(( $(wc -l 2>/dev/null < "$log" || echo 0) + 1 ))
        fail() { echo "$1" >&2; [ -n "${pid:-}" ] && kill $pid 2>/dev/null; exit ${2:-8}; }
        log_count() { tail -n +"$from" "$log" 2>/dev/null | grep -c -E -- "$1"; }
        poll_log() {
          local end=$((SECONDS + $3))
          while [ "$(log_count "$1")" -lt "$2" ]; do
            kill -0 $pid 2>/dev/null || fail "the game ended while the log was awaited to say '$1' $2 times (it said it $(log_count "$1") times)"
            [ $SECONDS -lt $end ] || return 1
            sleep 0.1
          done
        }
        wait_log() {
          poll_log "$1" "${2:-1}" "${3:-90}" || fail "waited ${3:-90} s for the log to say '$1' ${2:-1} times; it said it $(log_count "$1") times"
        }
        wait_file_has() {
          local end=$((SECONDS + ${3:-90}))
          until grep -q -E -- "$2" "$1" 2>/dev/null; do
            kill -0 $pid 2>/dev/null || fail "the game ended while $1 was awaited to hold '$2'"
            [ $SECONDS -lt $end ] || fail "waited ${3:-90} s for $1 to hold '$2'"
            sleep 0.1
          done
        }
        wait_settled() {
          local out="$1" prev="$1.prev.png" cur="$1.cur.png" calm=0 n=unknown k end=$((SECONDS + 120)) i=0
          shift
          local draw=()
          while [ $# -ge 4 ]; do draw+=(-fill black -draw "rectangle $1,$2,$3,$4"); shift 4; done
          if [ -n "${ONLY:-}" ]; then
            set -- $ONLY
            draw+=(-crop "$(( $3 - $1 ))x$(( $4 - $2 ))+$1+$2" +repage)
          fi
          import -window "$w" "$out" && convert "$out" "${draw[@]}" "$prev"
          while [ $SECONDS -lt $end ]; do
            kill -0 $pid 2>/dev/null || fail "the game ended while its window was awaited to come to rest for $out"
            sleep 0.25; i=$((i + 1))
            import -window "$w" "$out" && convert "$out" "${draw[@]}" "$cur" || { calm=0; continue; }
            n=$(compare -metric AE -fuzz 4% "$prev" "$cur" null: 2>&1 | cut -d' ' -f1)
            k=$(identify -format %k "$out" 2>/dev/null)
            if [ "${n%.*}" -lt 30 ] 2>/dev/null && [ "${k:-0}" -gt 200 ] 2>/dev/null; then calm=$((calm + 1)); else calm=0; fi
            [ $calm -ge "${CALM:-3}" ] && { rm -f "$prev" "$cur"; return 0; }
            mv "$cur" "$prev"
          done
          fail "waited 120 s for the window to come to rest for $out (last: $n pixels changed)" 7
        }
        grab() { import -window "$w" "$1" || fail "could not grab the window as $1"; }
        click() {
          local down=$(log_count '^Pointer down$') up=$(log_count '^Pointer up$')
          xdotool mousemove $((X + $1)) $((Y + $2)) mousedown 1
          wait_log '^Pointer down$' $((down + 1))
          xdotool mouseup 1
          wait_log '^Pointer up$' $((up + 1))
        }
        key_in() {
          local k n
          for k in "$@"; do
            n=$(log_count "^Key down: ")
            xdotool key "$k"
            wait_log "^Key down: " $((n + 1))
          done
        }
        wait_exit() {
          local end=$((SECONDS + ${1:-120}))
          while kill -0 $pid 2>/dev/null; do
            [ $SECONDS -lt $end ] || fail "waited ${1:-120} s for the game to end"
            sleep 0.1
          done
          wait $pid; status=$?
        }

        """;

    /// <summary>
    /// Waits up to 120 s for the game's window (the script's $pid) to be visible, 540 wide and at rest,
    /// leaving it in $w with $X, $Y, $WIDTH and $HEIGHT; without one the script ends with code 9.
    /// </summary>
    public const string WaitAtRest = """
        # The window opens at a default size and place and is mapped once it has its own; wait until
        # it is visible, 540 wide and at the same place on two looks in a row (under load it may be
        # seen between its resize and its move, and a press would land at the old place's offsets).
        w=; WIDTH=0; seen=; end=$((SECONDS + 120))
        while [ $SECONDS -lt $end ]; do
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
    /// $X, $Y, $WIDTH and $HEIGHT for the game's visible 540-wide window, waiting up to 120 s, and
    /// ends the script with code 9 (the game killed) without one.
    /// </summary>
    public const string FindWindow = """
        # The game's visible 540-pixel window; asked again before each use, because SDL briefly makes
        # a set-up window of the same title and size elsewhere on the screen while it starts, and a
        # press meant for the game would land at that window's offsets.
        find_window() {
          w=; WIDTH=0
          local end=$((SECONDS + 120))
          while [ $SECONDS -lt $end ]; do
            for c in $(xdotool search --onlyvisible --name '^Octile$' 2>/dev/null); do
              eval $(xdotool getwindowgeometry --shell "$c" 2>/dev/null) || continue
              [ "$WIDTH" = 540 ] && { w=$c; break; }
            done
            [ -n "$w" ] && break; sleep 0.1
          done
          [ -n "$w" ] || { echo 'no window' >&2; kill $pid; exit 9; }
        }

        """;

    /// <summary>
    /// Shell lines (with <see cref="Waits"/> and $w, $X, $Y of the window) of a drag as a hand on a mouse
    /// makes it: the press at <paramref name="press"/>, once the game has logged it the pointer moved in
    /// relative steps to <paramref name="to"/> (window pixels, y down), and, once the window has come to
    /// rest (the figure eased to the pointer), the release, awaited in the log. What the drop did is for
    /// the caller to await ("Placed from Slot N", the store).
    /// </summary>
    public static string Drag(Vector2 press, Vector2 to)
    {
        int x = (int)MathF.Round(press.X), y = (int)MathF.Round(press.Y);
        int dx = (int)MathF.Round(to.X) - x, dy = (int)MathF.Round(to.Y) - y;
        // Steps of at most 4 pixels: X applies no pointer acceleration to those, so the sum arrives exactly.
        int n = Math.Max(1, (Math.Max(Math.Abs(dx), Math.Abs(dy)) + 3) / 4);
        var steps = new StringBuilder();
        for (int i = 1; i <= n; i++)
            steps.Append(CultureInfo.InvariantCulture, $" \"{dx * i / n - dx * (i - 1) / n} {dy * i / n - dy * (i - 1) / n}\"");
        return string.Create(CultureInfo.InvariantCulture, $"""
            down=$(log_count '^Pointer down$'); up=$(log_count '^Pointer up$')
            xdotool mousemove $((X + {x})) $((Y + {y})) mousedown 1
            wait_log '^Pointer down$' $((down + 1))
            for s in{steps}; do xdotool mousemove_relative -- $s; done
            wait_settled "$DATA/held.png"
            xdotool mouseup 1
            wait_log '^Pointer up$' $((up + 1))

            """);
    }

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
        # A request sent again may find the window already gone (the game was closing): that X
        # error is this script's, not the game's, and is not printed.
        Handler = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)
        quiet = Handler(lambda display, error: 0)
        x.XSetErrorHandler.argtypes = [Handler]
        x.XSetErrorHandler(quiet)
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
        x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        x.XSync(d, 0)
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
    /// Starts a window manager that frames the windows (openbox, as on a desktop) and waits, up to
    /// 300 s on a loaded machine, until it has finished starting: its list of managed windows is on
    /// the root window, which it writes after its key bindings are taken and before it manages
    /// anything (the check window it sets first comes before its Alt+F4 is bound). Without one the
    /// script ends with code 8. It is stopped when the script ends.
    /// </summary>
    public const string StartWindowManager = """
        # Started again (up to five times) should it end at start-up: on a loaded machine its first
        # connection to a server that has only just come up can be refused.
        wm_said=$(mktemp); wm_tries=0
        trap 'kill $wm 2>/dev/null; rm -f "$wm_said"' EXIT
        start_wm() { wm_tries=$((wm_tries + 1)); openbox --sm-disable >"$wm_said" 2>&1 & wm=$!; }
        start_wm
        wm_up() { xprop -root _NET_SUPPORTING_WM_CHECK _NET_CLIENT_LIST 2>/dev/null | grep -c 'window id' | grep -q 2; }
        wm_end=$((SECONDS + 300))
        until wm_up; do
          if ! kill -0 $wm 2>/dev/null; then
            [ $wm_tries -lt 5 ] || { echo "no window manager: openbox ended at start-up $wm_tries times, saying: $(head -c 2000 "$wm_said")" >&2; exit 8; }
            sleep 1; start_wm
          fi
          [ $SECONDS -lt $wm_end ] || { echo 'no window manager: openbox did not finish starting in 300 s' >&2; exit 8; }
          sleep 0.1
        done

        """;

    /// <summary>Skips the test when a window manager is asked for and openbox or xprop is not installed.</summary>
    public static void SkipWithoutWindowManager(bool windowManager)
    {
        if (!windowManager) return;
        Skip.IfNot(DesktopProcess.OnPath("openbox"), "openbox is not installed (apt-get install openbox); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xprop"), "xprop is not installed (apt-get install x11-utils); .ci/run installs it");
    }

    /// <summary>
    /// How long a window script may take before it is stopped: its waits time out long before, so this
    /// only ends a script that hangs; a loaded machine may take several times the minute a script
    /// takes on an idle one.
    /// </summary>
    public static readonly TimeSpan ScriptTimeout = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Runs <see cref="Launch"/> followed by <paramref name="body"/> under a new Xvfb screen of 1280x1024,
    /// with the game (the desktop executable and <paramref name="gameArgs"/>) as the script's arguments
    /// and $DATA set to <paramref name="dataDir"/>; with <paramref name="windowManager"/>, under a
    /// window manager started first (<see cref="StartWindowManager"/>), else on the bare X server.
    /// The whole script is stopped after <paramref name="timeout"/> (<see cref="ScriptTimeout"/> by default).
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
            environment, timeout ?? ScriptTimeout);
    }
}
