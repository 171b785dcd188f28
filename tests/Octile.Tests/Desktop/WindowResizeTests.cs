using System.Numerics;
using Octile.Game;

namespace Octile.Tests.Desktop;

/// <summary>
/// The game in the real window, resized while it runs to a landscape, a narrow, a large and a very
/// narrow shape and back: each picture must be the one a game started at that size draws, and the
/// last one the one it drew at the start.
/// </summary>
[Collection(WindowLanes.C)]
public sealed class WindowResizeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-resize-" + Guid.NewGuid().ToString("N"));

    public WindowResizeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly (int W, int H)[] Shapes = [(1280, 720), (400, 1000), (1080, 1920), (360, 1280)];

    // Games started at each shape, each writing its picture once its first tray has settled. A game
    // that ends without its picture is said on stderr with its exit code, its output and its log's
    // end, and started once more: the pictures are what the resized window is compared with, and a
    // reference lost to a loaded machine must not pass as a fault of the resize. Twice without its
    // picture fails the script.
    private const string References = """
        set -u
        reference() {
          local s=$1 try rc; shift
          for try in 1 2; do
            rm -f "$DATA/ref-$s.png"
            "$@" --size "$s" --data-dir "$DATA/ref-$s" --screenshot "$DATA/ref-$s.png" --after 8 > "$DATA/ref-$s.out" 2>&1
            rc=$?
            [ $rc -eq 0 ] && [ -s "$DATA/ref-$s.png" ] && return 0
            echo "references: the game at $s ended with $rc without its picture (try $try); its output:" >&2
            tail -n 20 "$DATA/ref-$s.out" >&2
            echo "references: the end of its log:" >&2
            tail -n 20 "$DATA/ref-$s/octile.log" >&2 2>/dev/null
          done
          return 1
        }
        pids=""
        for s in $SHAPES; do
          reference "$s" "$@" &
          pids="$pids $!"
        done
        failed=0
        for p in $pids; do wait "$p" || failed=1; done
        exit $failed
        """;

    // One game, started at 540x960: wait for its window and its first tray (dealt at the intro's
    // end), move the window to the corner and grab it once at rest, then give the window each shape in
    // turn, wait until it has it and the game says it shows the scene at that size, and grab it again
    // once at rest.
    private const string Resizes = WindowScript.Launch + """
        log="$DATA/game/octile.log"
        # geometry_is W H X Y: waits up to 90 s for the window's geometry (X and Y may be '*').
        geometry_is() {
          local end=$((SECONDS + 90)) got
          while :; do
            eval $(xdotool getwindowgeometry --shell "$w")
            got="${WIDTH}x${HEIGHT}+${X}+${Y}"
            case "$got" in $1x$2+$3+$4) return 0 ;; esac
            [ $SECONDS -lt $end ] || fail "the window is $got, not $1x$2+$3+$4" 7
            sleep 0.1
          done
        }
        wait_log '^Intro over$'
        wait_log '^Dealt to Slot 2$'
        # The pointer out of the way of the pictures, the window in the corner so that every shape fits the screen.
        xdotool mousemove 1399 1999
        xdotool windowmove "$w" 0 0
        geometry_is 540 960 0 0
        wait_settled "$DATA/start.png"
        for s in $SHAPES 540x960; do
          shown=$(log_count "^Window: showing the scene at $s\$")
          xdotool windowsize "$w" "${s%x*}" "${s#*x}"
          geometry_is "${s%x*}" "${s#*x}" '*' '*'
          wait_log "^Window: showing the scene at $s\$" $((shown + 1))
          wait_settled "$DATA/resized-$s.png"
        done
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void A_resized_window_draws_what_a_window_started_at_that_size_draws()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("import"), "ImageMagick's import is not installed (apt-get install imagemagick); .ci/run installs it");
        var env = new Dictionary<string, string?>
        {
            ["DATA"] = _dir,
            ["SHAPES"] = string.Join(' ', Shapes.Select(s => $"{s.W}x{s.H}")),
        };
        string[] game = ["dotnet", DesktopProcess.ExecutablePath(), "--seed", "3"];
        // Players who have been taught: the intro ends by dealing a random tray.
        DesktopProcess.WriteTaughtPreferences(Path.Combine(_dir, "game"));
        foreach (var (w, h) in Shapes) DesktopProcess.WriteTaughtPreferences(Path.Combine(_dir, $"ref-{w}x{h}"));
        // Both X servers at once: the references draw off screen, the resized window is grabbed from the screen.
        var references = Task.Run(() => DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1400x2000x24", "bash", "-c", References, "references", .. game], env, WindowScript.ScriptTimeout));
        var resizes = Task.Run(() => DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1400x2000x24", "bash", "-c", Resizes, "resizes", .. game, "--data-dir", Path.Combine(_dir, "game")], env, WindowScript.ScriptTimeout));
        var r = resizes.Result;
        var f = references.Result;
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(f.ExitCode == 0, $"references: exit code {f.ExitCode}\n{f.Stdout}\n{f.Stderr}");
        if (f.Stderr.Length > 0) Console.WriteLine(f.Stderr);

        var start = PngImage.Read(Path.Combine(_dir, "start.png"));
        Assert.Equal((540, 960), (start.Width, start.Height));
        foreach (var (w, h) in Shapes)
        {
            var resized = PngImage.Read(Path.Combine(_dir, $"resized-{w}x{h}.png"));
            var fresh = PngImage.Read(Path.Combine(_dir, $"ref-{w}x{h}.png"));
            Assert.Equal((w, h), (resized.Width, resized.Height));
            Assert.Equal((w, h), (fresh.Width, fresh.Height));
            AssertAlike(fresh, resized, $"{w}x{h}");
            AssertWholeGame(fresh, $"{w}x{h}");
        }
        AssertWholeGame(start, "540x960");
        AssertAlike(start, PngImage.Read(Path.Combine(_dir, "resized-540x960.png")), "back at 540x960");
    }

    /// <summary>
    /// The whole game at the size the layout gives it: the bright parts (the tray's figures, the
    /// crown and the best score) lie where the board, the score display and the tray are meant to
    /// be for this window, none cut off at an edge, the tray clear of the banner. Measured in window
    /// pixels, y down.
    /// </summary>
    private static void AssertWholeGame(PngImage png, string what)
    {
        int w = png.Width, h = png.Height;
        float perUnit = h / GameSceneLayout.CanvasHeight;
        var (area, scale, lift) = PlayArea.Compute(new Vector2(w / perUnit, GameSceneLayout.CanvasHeight), 0f, GameSceneLayout.CanvasHeight,
                                                   GameSceneLayout.PlayAreaMaxWidth, GameSceneLayout.PlayAreaMinWidth, GameSceneLayout.FreeBelow);
        float px = perUnit * scale;                       // pixels per unit of the play area
        float side = (area.X - 2 * GameSceneLayout.SideMargin) * px;
        float centreX = w / 2f;
        float boardMidY = h / 2f - (lift.Y * perUnit + GameSceneLayout.BoardCentreY * px);
        float boardTop = boardMidY - side / 2f, boardBottom = boardMidY + side / 2f;
        float left = centreX - side / 2f, right = centreX + side / 2f;
        float trayTop = boardBottom + 50f * px, trayBottom = trayTop + GameSceneLayout.SlotSize * px;
        // The local network's banner, a strip of 150 canvas units along the bottom of the window.
        float bannerTop = h - 150f * perUnit;

        int aboveLeft = int.MaxValue, aboveCount = 0;
        int belowLeft = int.MaxValue, belowRight = -1, belowTop = int.MaxValue, belowBottom = -1, belowCount = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var (r8, g8, b8, _) = png.Pixel(x, y);
            int max = Math.Max(r8, Math.Max(g8, b8)), min = Math.Min(r8, Math.Min(g8, b8));
            if (max <= 160 || max - min <= 100) continue;
            if (y < boardTop) { aboveCount++; aboveLeft = Math.Min(aboveLeft, x); }
            else if (y > boardBottom && y < bannerTop - 2)
            {
                belowCount++;
                belowLeft = Math.Min(belowLeft, x); belowRight = Math.Max(belowRight, x);
                belowTop = Math.Min(belowTop, y); belowBottom = Math.Max(belowBottom, y);
            }
        }
        string where = $"{what}: board expected x {left:0}..{right:0}, y {boardTop:0}..{boardBottom:0}, tray y {trayTop:0}..{trayBottom:0}; "
                       + $"bright above from x {aboveLeft} ({aboveCount} px), below x {belowLeft}..{belowRight}, y {belowTop}..{belowBottom} ({belowCount} px)";
        Assert.True(boardTop > 0 && boardBottom < h && left >= 0 && right <= w, where);
        Assert.True(trayBottom < bannerTop, where + $"; the banner from y {bannerTop:0}");
        // The crown and the best score, at the left of the score display, which spans the board.
        Assert.True(aboveCount > 50 && aboveLeft >= left - 2 && aboveLeft < centreX, where);
        // The figures in the tray: across the board's width, within the tray's band, inside the window.
        Assert.True(belowCount > 100, where);
        Assert.True(belowLeft >= left - 2 && belowRight <= right + 2 && belowRight - belowLeft > side / 2f, where);
        Assert.True(belowTop >= trayTop - 2 && belowBottom <= trayBottom + 2 && belowBottom < h, where);
    }

    /// <summary>
    /// Two pictures of the same size that show the same thing: in grey, at most 2 % of the pixels
    /// differ by more than a small threshold (the drifting lights of the background may differ).
    /// </summary>
    private static void AssertAlike(PngImage expected, PngImage actual, string what)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        static int Grey((byte R, byte G, byte B, byte A) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;
        int differing = 0, total = 0;
        for (int y = 0; y < expected.Height; y++)
        for (int x = 0; x < expected.Width; x++)
        {
            total++;
            if (Math.Abs(Grey(expected.Pixel(x, y)) - Grey(actual.Pixel(x, y))) > 24) differing++;
        }
        double share = (double)differing / total;
        Assert.True(share < 0.02, $"{what}: {share:P1} of the pixels differ");
    }
}
