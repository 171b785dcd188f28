using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Octile.Game;
using Octile.Tests.Game;

namespace Octile.Tests.Desktop;

/// <summary>
/// The game in the real window, played with X input: tray figures dragged onto the board land on the
/// cells under the pointer, however the pointer is moved there (relative moves as a mouse makes them,
/// absolute motion as a tablet or a remote desktop sends it, warps as some remote-desktop and
/// accessibility tools do) and whether the button is let go patiently or right after a fast move.
/// </summary>
[Collection(WindowLanes.B)]
public sealed class WindowDragTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-drag-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The stored tray: a bar of three, a square of four and an L of four, on an empty board.</summary>
    private const string Tray = "[{\"name\":\"three across\",\"mark\":6},{\"name\":\"square two\",\"mark\":2},{\"name\":\"el up\",\"mark\":3}]";

    /// <summary>
    /// The three drops of a run, in order: the slot, the cell tile 0 of its figure is to rest on, and
    /// whether the button is let go once the figure has come to rest (else right after the last move).
    /// The cells are far from the tray (row 0 is the one nearest it), so each drag is a long one, and no drop completes a line.
    /// </summary>
    private static readonly (int Slot, int X, int Y, bool Patient)[] Drops =
    {
        (0, 1, 6, true),
        (1, 5, 6, false),
        (2, 2, 3, false),
    };

    private static string EmptyBoard()
    {
        var sb = new StringBuilder("{\"blocks\":[");
        for (int i = 0; i < 64; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"location\":{{\"X\":{i % 8},\"Y\":{i / 8}}},\"mark\":9}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>What the window tests measure in the headless host at the window's size: window pixels (origin top-left).</summary>
    private sealed record Plan(Vector2[] From, Vector2[] To, (int X, int Y)[][] Cells, (int X, int Y, int W, int H) Board,
                               Dictionary<(int X, int Y), Vector2> Centres);

    /// <summary>
    /// The stored game come back in the headless host: for every drop, the slot's centre, the pointer
    /// position that holds tile 0 of the figure over its cell (a mouse holds the figure half a cell
    /// above the cursor), and the cells the figure then covers; the board's rectangle and every cell's centre.
    /// </summary>
    private static Plan Measure()
    {
        using var g = new GameHarness(beforeLoad: h =>
        {
            h.Preferences.SetString("blocks", EmptyBoard());
            h.Preferences.SetString("containers", Tray);
            h.Preferences.SetInt("saved", 1);
        });
        Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 5f), "the stored game did not come back");
        g.Host.RunSeconds(1f);
        Assert.True(g.Hub.MovementController!.Initialised);
        int h = g.World.ScreenHeight;
        Vector2 Window(Vector2 p) => new(MathF.Round(p.X), MathF.Round(h - p.Y));
        var mc = g.Hub.MovementController!;
        var from = new Vector2[Drops.Length];
        var to = new Vector2[Drops.Length];
        var cells = new (int, int)[Drops.Length][];
        for (int i = 0; i < Drops.Length; i++)
        {
            var (slot, x, y, _) = Drops[i];
            var figure = g.Slots[slot].Group!;
            var tileOffset = figure.blocks[0].Transform.AnchoredPosition / g.Hub.scaler;
            from[i] = Window(g.Slots[slot].Transform.WorldRect.Center);
            to[i] = Window(g.CellCentre(x, y) - tileOffset - mc.HoldOffset(touch: false));
            cells[i] = figure.blocks.Select(b => (x + b.location.X, y + b.location.Y)).ToArray();
            Assert.All(cells[i], c => Assert.InRange(c.Item1, 0, 7));
            Assert.All(cells[i], c => Assert.InRange(c.Item2, 0, 7));
            Assert.True(Vector2.Distance(from[i], to[i]) > 250, $"drop {i} is a short drag");
        }
        var a = g.Cell(0, 0).Transform.WorldRect;
        var b = g.Cell(7, 7).Transform.WorldRect;
        float left = MathF.Min(a.X, b.X), right = MathF.Max(a.X + a.Width, b.X + b.Width);
        float bottom = MathF.Min(a.Y, b.Y), top = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        var board = ((int)left, (int)(h - top), (int)(right - left), (int)(top - bottom));
        var centres = g.Board.blocks.ToDictionary(c => (c.location.X, c.location.Y), c => Window(c.Transform.WorldRect.Center));
        return new Plan(from, to, cells, board, centres);
    }

    /// <summary>
    /// The X requests the script sends itself, through Xlib: "warp X Y X' Y' STEPS PAUSE" moves the
    /// pointer from one root point to another with XWarpPointer, "motion ..." the same with XTest's
    /// absolute motion events (what a device would send), each move PAUSE seconds after the last and
    /// synced, so the server has it before the next; "placed FILE" prints how many board cells the
    /// stored game at FILE holds (0 while there is none).
    /// </summary>
    private const string PointerPy = """
        import ctypes, json, sys, time
        if sys.argv[1] == "placed":
            try:
                with open(sys.argv[2]) as f: store = json.load(f)
                board = json.loads(store["strings"]["blocks"])
                print(sum(1 for c in board["blocks"] if c["mark"] != 9))
            except Exception:
                print(0)
            sys.exit(0)
        x11 = ctypes.cdll.LoadLibrary("libX11.so.6")
        xtst = ctypes.cdll.LoadLibrary("libXtst.so.6")
        x11.XOpenDisplay.restype = ctypes.c_void_p
        x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x11.XDefaultRootWindow.restype = ctypes.c_ulong
        x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
        x11.XWarpPointer.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int,
                                     ctypes.c_uint, ctypes.c_uint, ctypes.c_int, ctypes.c_int]
        x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
        d = x11.XOpenDisplay(None)
        if not d: sys.exit("cannot open the display")
        root = x11.XDefaultRootWindow(d)
        way = sys.argv[1]
        x0, y0, x1, y1, steps = (int(v) for v in sys.argv[2:7])
        pause = float(sys.argv[7])
        for i in range(1, steps + 1):
            x = x0 + (x1 - x0) * i // steps
            y = y0 + (y1 - y0) * i // steps
            if way == "warp": x11.XWarpPointer(d, 0, root, 0, 0, 0, 0, x, y)
            else: xtst.XTestFakeMotionEvent(d, -1, x, y, 0)
            x11.XSync(d, 0)
            if i < steps and pause > 0: time.sleep(pause)
        """;

    // The script: each drop presses on its slot until the game says the figure is lifted ("Begin:
    // Slot N"), moves the pointer to the drop point in this run's way (WAY), and lets go: right away
    // after a quick move, or after a patient one once the board's picture has settled (the figure
    // has come to rest). It then waits for the game's answer, the stored game holding more tiles or
    // the log saying the figure went back ("Back: Slot N"), and keeps the stored file of that moment.
    // The pointer's pace within a move is the hand's; every wait for the game is on what it says.
    private const string Script = """
        fail() { echo "$1" >&2; kill $pid; exit ${2:-8}; }
        count() { grep -c -F -- "$1" "$log" 2>/dev/null || true; }
        placed() { python3 "$PTR" placed "$DATA/preferences.json"; }
        # glide X0 Y0 X1 Y1 STEPS PAUSE: the pointer from one window point to another in this run's way
        glide() {
          case $WAY in
            relative)
              python3 "$PTR" motion 0 0 $((X + $1)) $((Y + $2)) 1 0
              dx=$(( $3 - $1 )); dy=$(( $4 - $2 )); sx=0; sy=0
              for i in $(seq 1 $5); do
                nx=$(( dx * i / $5 )); ny=$(( dy * i / $5 ))
                xdotool mousemove_relative -- $(( nx - sx )) $(( ny - sy )); sx=$nx; sy=$ny
                [ "$6" = 0 ] || sleep "$6"
              done ;;
            *) python3 "$PTR" $WAY $((X + $1)) $((Y + $2)) $((X + $3)) $((Y + $4)) $5 $6 ;;
          esac
        }
        # at X Y: the pointer at a window point, in one move of this run's way
        at() { glide $1 $2 $1 $2 1 0; }
        # lift SLOT X Y: presses on the slot until the game lifts its figure; the tray is dealt after
        # the intro, and a press before that starts nothing (it is let go and tried again)
        lift() {
          for attempt in $(seq 1 30); do
            n=$(count "Begin: Slot $1")
            at $2 $3
            xdotool mousedown 1
            for i in $(seq 1 40); do [ "$(count "Begin: Slot $1")" -gt "$n" ] && return 0; sleep 0.1; done
            xdotool mouseup 1
          done
          fail "slot $1 was never lifted"
        }
        # settled: until three looks in a row at the board are the same picture (up to 60 s)
        settled() {
          last=; same=0
          for i in $(seq 1 600); do
            cur=$(import -window "$w" -crop "$BOARD" +repage rgb:- | md5sum)
            if [ "$cur" = "$last" ]; then same=$((same + 1)); [ $same -ge 2 ] && return 0; else same=0; fi
            last=$cur; sleep 0.1
          done
          fail 'the held figure never came to rest'
        }
        # drop N SLOT FX FY TX TY PATIENT
        drop() {
          lift $2 $3 $4
          [ "$1" = 0 ] && import -window "$w" "$DATA/before.png"
          if [ "$7" = 1 ]; then glide $3 $4 $5 $6 24 0.04; else glide $3 $4 $5 $6 12 0.025; fi
          # the X server has the pointer where the move was to end (else the test's tools are at fault)
          loc=$(xdotool getmouselocation)
          case "$loc" in "x:$((X + $5)) y:$((Y + $6)) "*) ;; *) fail "the pointer is at $loc, not at $((X + $5)) $((Y + $6))" 6 ;; esac
          [ "$7" = 1 ] && settled
          before=$(placed); backs=$(count "Back: Slot $2")
          xdotool mouseup 1
          for i in $(seq 1 600); do
            [ "$(placed)" -gt "$before" ] && { cp "$DATA/preferences.json" "$DATA/drop-$1.json"; echo "drop $1 placed"; return 0; }
            [ "$(count "Back: Slot $2")" -gt "$backs" ] && { echo "drop $1 went back"; return 0; }
            sleep 0.1
          done
          fail "the game gave no answer to drop $1"
        }
        drop 0 $D0 && drop 1 $D1 && drop 2 $D2
        import -window "$w" "$DATA/after.png"
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableTheory]
    [InlineData("relative", false)]
    [InlineData("motion", false)]
    [InlineData("warp", false)]
    [InlineData("relative", true)]
    [InlineData("motion", true)]
    [InlineData("warp", true)]
    public void Figures_dragged_patiently_or_let_go_right_after_a_fast_move_land_on_the_cells_under_the_pointer(string way, bool windowManager)
    {
        WindowScript.SkipWithoutTools();
        Skip.IfNot(DesktopProcess.OnPath("python3"), "python3 is not installed; .ci/run installs it");

        var plan = Measure();
        Directory.CreateDirectory(_dir);
        var prefs = new Dictionary<string, object>
        {
            ["ints"] = new Dictionary<string, int> { ["tutorial"] = 3, ["saved"] = 1 },
            ["strings"] = new Dictionary<string, string> { ["blocks"] = EmptyBoard(), ["containers"] = Tray },
        };
        File.WriteAllText(Path.Combine(_dir, "preferences.json"), JsonSerializer.Serialize(prefs));
        string ptr = Path.Combine(_dir, "pointer.py");
        File.WriteAllText(ptr, PointerPy);

        string I(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
        var env = new Dictionary<string, string?>
        {
            ["WAY"] = way,
            ["PTR"] = ptr,
            ["BOARD"] = $"{plan.Board.W}x{plan.Board.H}+{plan.Board.X}+{plan.Board.Y}",
        };
        for (int i = 0; i < Drops.Length; i++)
            env[$"D{i}"] = $"{Drops[i].Slot} {I(plan.From[i].X)} {I(plan.From[i].Y)} {I(plan.To[i].X)} {I(plan.To[i].Y)} {(Drops[i].Patient ? 1 : 0)}";
        var r = WindowScript.Run("drag", Script, _dir, ["--data-dir", _dir], env, windowManager);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        // Each drop covers exactly its figure's cells, added to what the drops before it left.
        var before = new HashSet<(int, int)>();
        for (int i = 0; i < Drops.Length; i++)
        {
            string how = $"{way} drag{(windowManager ? " under a window manager" : "")} of slot {Drops[i].Slot}, let go {(Drops[i].Patient ? "at rest" : "right after the move")}";
            string file = Path.Combine(_dir, $"drop-{i}.json");
            Assert.True(File.Exists(file), $"{how}: the figure went back to its slot\n{r.Stdout}");
            var now = Occupied(file);
            Assert.Equal(plan.Cells[i].OrderBy(c => c), now.Except(before).OrderBy(c => c));
            Assert.Subset(now, before);
            before = now;
        }

        // The window shows it: a tile on every cell a drop covered and on no other, the score another
        // number, and the stored score is the tiles placed (no line was completed).
        var first = PngImage.Read(Path.Combine(_dir, "before.png"));
        var last = PngImage.Read(Path.Combine(_dir, "after.png"));
        Assert.Equal((540, 960), (last.Width, last.Height));
        bool ShowsTile(Vector2 centre)
        {
            int n = 0;
            for (int y = (int)centre.Y - 8; y < (int)centre.Y + 8; y++)
            for (int x = (int)centre.X - 8; x < (int)centre.X + 8; x++)
            {
                var (r8, g8, b8, _) = last.Pixel(x, y);
                int max = Math.Max(r8, Math.Max(g8, b8)), min = Math.Min(r8, Math.Min(g8, b8));
                if (max > 150 && max - min > 60) n++;
            }
            return n > 128;
        }
        var drawnTiles = plan.Centres.Where(kv => ShowsTile(kv.Value)).Select(kv => kv.Key).OrderBy(c => c);
        Assert.Equal(before.OrderBy(c => c), drawnTiles);
        int changed = 0;
        for (int y = 50; y < 140; y++)
        for (int x = 180; x < 360; x++)
            if (first.Pixel(x, y) != last.Pixel(x, y)) changed++;
        Assert.True(changed > 200, $"only {changed} pixels of the score changed");
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "drop-2.json")));
        Assert.Equal(plan.Cells.Sum(c => c.Length), stored.RootElement.GetProperty("ints").GetProperty("lastScore").GetInt32());
    }

    private static HashSet<(int, int)> Occupied(string file)
    {
        using var store = JsonDocument.Parse(File.ReadAllText(file));
        string blocks = store.RootElement.GetProperty("strings").GetProperty("blocks").GetString()!;
        using var board = JsonDocument.Parse(blocks);
        var cells = new HashSet<(int, int)>();
        foreach (var c in board.RootElement.GetProperty("blocks").EnumerateArray())
            if (c.GetProperty("mark").GetInt32() != 9)
                cells.Add((c.GetProperty("location").GetProperty("X").GetInt32(), c.GetProperty("location").GetProperty("Y").GetInt32()));
        return cells;
    }
}
