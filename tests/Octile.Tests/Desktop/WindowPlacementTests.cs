namespace Octile.Tests.Desktop;

/// <summary>
/// Fullscreen and the remembered window, in the real window under Xvfb (a 1280x1024 screen), on the
/// bare X server and under a window manager that frames the window (openbox).
/// </summary>
[Collection(WindowLanes.A)]
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-place-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Shell helpers of the scripts below. geo prints the window's inside as "W H X Y" (its place on
    /// the screen, where a window manager's frame is round it); show prints it as "geometry NAME W H X
    /// Y"; stored prints the remembered window from the preference file as "W H X Y FULLSCREEN";
    /// wait_geo and wait_stored wait up to 60 s for those to read as given (going on when they do not,
    /// so the asserts say what was there); wait_log waits for the Nth log line holding a text.
    /// </summary>
    internal const string Helpers = """
        geo() {
          xwininfo -id "$1" 2>/dev/null | awk '/Absolute upper-left X/{x=$4} /Absolute upper-left Y/{y=$4}
            /^ +Width:/{w=$2} /^ +Height:/{h=$2} END{print w" "h" "x" "y}'
        }
        show() { echo "geometry $1 $(geo "$w")"; echo "at $SECONDS s: $1" >&2; }
        stored() {
          python3 -c 'import json,sys; i=json.load(open(sys.argv[1])).get("ints",{}); print(*(i.get("window."+k) for k in ("width","height","x","y","fullscreen")))' \
            "$DATA/preferences.json" 2>/dev/null
        }
        wait_geo() { for i in $(seq 1 600); do [ "$(geo "$w")" = "$1" ] && return; sleep 0.1; done; echo "waited for $1, the window is $(geo "$w")" >&2; }
        wait_stored() { for i in $(seq 1 600); do [ "$(stored)" = "$1" ] && return; sleep 0.1; done; echo "waited for stored $1, stored $(stored)" >&2; }
        wait_log() { for i in $(seq 1 600); do [ "$(grep -c "$1" "$DATA/octile.log" 2>/dev/null)" -ge "$2" ] && return; sleep 0.1; done; echo "no $2 x '$1' in the log" >&2; }
        # The window at rest: the same geometry on two looks 0.3 s apart.
        settled() { a=; for i in $(seq 1 200); do b=$(geo "$w"); [ "$a" = "$b" ] && return; a=$b; sleep 0.3; done; }
        keys() { xdotool mousemove 1270 1010; xdotool windowfocus --sync "$w" 2>/dev/null || true; xdotool key "$@"; }
        find_game() {
          w=
          for i in $(seq 1 600); do
            for c in $(xdotool search --onlyvisible --name '^Octile$' 2>/dev/null); do
              [ -n "$(geo "$c" | awk '$1 >= 400')" ] && w=$c
            done
            [ -n "$w" ] && break; sleep 0.1
          done
          [ -n "$w" ] || { echo 'no window' >&2; exit 9; }
        }

        """;

    // Four runs on one data folder (the first one started by the script's opening). Run 1 is resized
    // and moved, made fullscreen and windowed again, then fullscreen, and stopped by SIGTERM. Run 2
    // must open fullscreen; Alt+Enter brings back the window as it was; it is closed as by its close
    // button. Run 3 is given --size, which wins over the remembered size; run 4 opens as run 3 left it.
    private const string Script = Helpers + """
        show start1
        xdotool windowsize "$w" 600 900; wait_geo "600 900 $(geo "$w" | cut -d' ' -f3-)"
        xdotool windowmove "$w" 100 50; settled
        show moved
        moved=$(geo "$w" | cut -d' ' -f3-)
        wait_stored "600 900 $moved 0"
        keys F11; wait_log 'Window: fullscreen' 1; wait_geo "1280 1024 0 0"
        show full1
        keys F11; wait_log 'Window: windowed' 1; wait_geo "600 900 $moved"
        show back1
        keys F11; wait_log 'Window: fullscreen' 2; wait_stored "600 900 $moved 1"
        kill $pid; wait $pid 2>/dev/null

        "$@" & pid=$!
        wait_log 'Octile starting' 2; wait_log 'Window: fullscreen' 3; find_game; wait_geo "1280 1024 0 0"
        show start2
        keys alt+Return; wait_log 'Window: windowed' 2; wait_geo "600 900 $moved"
        show windowed2
        python3 -c "$CLOSE" "$w"; wait $pid

        "$@" --size 480x800 & pid=$!
        wait_log 'Octile starting' 3; find_game; wait_geo "480 800 $moved"
        show start3
        python3 -c "$CLOSE" "$w"; wait $pid

        "$@" & pid=$!
        wait_log 'Octile starting' 4; find_game; wait_geo "480 800 $moved"
        show start4
        python3 -c "$CLOSE" "$w"; wait $pid
        exit 0
        """;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fullscreen_and_the_window_survive_restarts_in_place_and_a_given_size_wins(bool windowManager)
    {
        var (r, all) = RunScript("place", Script, windowManager, TimeSpan.FromMinutes(6));

        var g = Geometry(r.Stdout);
        Assert.True((540, 960) == (g["start1"].W, g["start1"].H), all);
        var moved = g["moved"];
        Assert.True((600, 900) == (moved.W, moved.H), all);
        // On the bare server the window goes where it was moved; under the window manager its inside
        // goes where the manager's frame lets it (the frame at the place asked for).
        if (!windowManager) Assert.True((100, 50) == (moved.X, moved.Y), all);
        // Fullscreen covers the monitor exactly, inside and all: nothing cut at the top, no strip below.
        Assert.True((1280, 1024, 0, 0) == g["full1"], all);
        // Leaving it gives back the window where it was, to the pixel, as often as it is done.
        Assert.True(moved == g["back1"], all);
        // The next start is fullscreen again, and leaving it gives back the window as it was left.
        Assert.True((1280, 1024, 0, 0) == g["start2"], all);
        Assert.True(moved == g["windowed2"], all);
        // A size on the command line wins; the place is still the remembered one, and stays so.
        Assert.True((480, 800, moved.X, moved.Y) == g["start3"], all);
        Assert.True((480, 800, moved.X, moved.Y) == g["start4"], all);
    }

    // Twelve times: the window is resized from outside and moved straight after, with a few
    // milliseconds more between the two each time, so that some moves land while the game is still
    // answering the resize. Each time the window must stay where it was moved.
    private const string ResizeMoveScript = Helpers + """
        show start
        for n in $(seq 1 12); do
          xdotool windowsize "$w" $((560 + 4 * n)) 900
          sleep "0.00$((n % 4 * 3))"
          xdotool windowmove "$w" $((40 + 9 * n)) $((20 + 3 * n))
          settled
          show "pair$n"
        done
        python3 -c "$CLOSE" "$w"; wait $pid
        exit 0
        """;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_resized_and_moved_from_outside_stays_where_it_was_moved(bool windowManager)
    {
        var (r, all) = RunScript("resize-move", ResizeMoveScript, windowManager, TimeSpan.FromMinutes(4));

        var g = Geometry(r.Stdout);
        // Under a window manager the move places the frame, so the inside sits off the asked place by
        // the frame's edges: the same offset every time. On the bare server the offset is nothing.
        var first = g["pair1"];
        var offset = (X: first.X - 49, Y: first.Y - 23);
        if (!windowManager) Assert.True(offset == (0, 0), all);
        for (int i = 1; i <= 12; i++)
        {
            var p = g[$"pair{i}"];
            Assert.True((560 + 4 * i, 900, 40 + 9 * i + offset.X, 20 + 3 * i + offset.Y) == p, $"pair {i}\n{all}");
        }
    }

    /// <summary>
    /// Runs one of the scripts above on this test's data folder and asserts that it ended well; gives
    /// its result and everything there is to say when an assert fails (its output and the game's log).
    /// </summary>
    private (DesktopProcess.Result Result, string All) RunScript(string name, string script, bool windowManager, TimeSpan timeout)
    {
        WindowScript.SkipWithoutTools(screenshots: false);
        WindowScript.SkipWithoutWindowManager(windowManager);
        Skip.IfNot(DesktopProcess.OnPath("xwininfo"), "xwininfo is not installed (apt-get install x11-utils); .ci/run installs it");

        var r = WindowScript.Run(name, script, _dir, ["--data-dir", _dir],
            new Dictionary<string, string?> { ["CLOSE"] = WindowScript.ClosePy }, windowManager, timeout);
        string log = File.Exists(Path.Combine(_dir, "octile.log")) ? File.ReadAllText(Path.Combine(_dir, "octile.log")) : "";
        string all = $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}\n{log}";
        Assert.True(r.ExitCode == 0, all);
        return (r, all);
    }

    private static Dictionary<string, (int W, int H, int X, int Y)> Geometry(string stdout) =>
        stdout.Split('\n')
            .Where(l => l.StartsWith("geometry ", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' '))
            .Where(p => p.Length == 6)
            .ToDictionary(p => p[1], p => (int.Parse(p[2]), int.Parse(p[3]), int.Parse(p[4]), int.Parse(p[5])));
}
