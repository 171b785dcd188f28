namespace Octile.Tests.Desktop;

/// <summary>Fullscreen and the remembered window, in the real window under Xvfb (a 1280x1024 screen with no window manager).</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-place-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Three runs on one data folder. Each prints the window's geometry ("geometry NAME W H X Y")
    // once it has settled. Run 1 moves and resizes the window, then F11 makes it fullscreen; it is
    // stopped a second later. Run 2 must open fullscreen; Alt+Enter brings back the window as it was.
    // Run 3 is given --size, which wins over the remembered size.
    private const string Script = """
        set -u
        find() {
          w=
          for i in $(seq 1 300); do
            w=$(xdotool search --onlyvisible --name '^Octile$' 2>/dev/null | tail -1); [ -n "$w" ] && break; sleep 0.1
          done
          [ -n "$w" ] || { echo 'no window' >&2; exit 9; }
        }
        show() {
          eval $(xdotool getwindowgeometry --shell "$w")
          echo "geometry $1 $WIDTH $HEIGHT $X $Y"
        }
        keys() { xdotool mousemove 1270 1010; xdotool windowfocus --sync "$w" 2>/dev/null || true; xdotool key "$@"; }
        settle() {
          # Until the game has logged what it did (the window's lines), or 10 s.
          for i in $(seq 1 100); do [ "$(grep -c "$1" "$DATA/octile.log" 2>/dev/null)" -ge "$2" ] && break; sleep 0.1; done
          sleep 0.8
        }
        "$@" & pid=$!
        find; sleep 3; find
        show start1
        xdotool windowsize "$w" 600 900; sleep 1; xdotool windowmove "$w" 100 50; sleep 1.5
        show moved
        keys F11; settle 'Window: fullscreen' 1
        show full1
        kill $pid; wait $pid 2>/dev/null

        "$@" & pid=$!
        settle 'Octile starting' 2; find; sleep 3; find
        show start2
        keys alt+Return; settle 'Window: windowed' 1
        show windowed2
        kill $pid; wait $pid 2>/dev/null

        "$@" --size 480x800 & pid=$!
        settle 'Octile starting' 3; find; sleep 3; find
        show start3
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void Fullscreen_and_the_window_survive_a_restart_and_a_given_size_wins()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", Script, "place",
             "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", _dir],
            new Dictionary<string, string?> { ["DATA"] = _dir });
        string log = File.Exists(Path.Combine(_dir, "octile.log")) ? File.ReadAllText(Path.Combine(_dir, "octile.log")) : "";
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}\n{log}");

        var geometry = r.Stdout.Split('\n')
            .Where(l => l.StartsWith("geometry ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .ToDictionary(p => p[1], p => (W: int.Parse(p[2]), H: int.Parse(p[3]), X: int.Parse(p[4]), Y: int.Parse(p[5])));
        string all = r.Stdout + "\n" + log;
        Assert.Equal((540, 960), (geometry["start1"].W, geometry["start1"].H));
        Assert.Equal((600, 900, 100, 50), geometry["moved"]);
        Assert.Equal((1280, 1024, 0, 0), geometry["full1"]);
        // The next start is fullscreen again, and leaving it gives back the window as it was left.
        Assert.True((1280, 1024, 0, 0) == geometry["start2"], all);
        Assert.True((600, 900, 100, 50) == geometry["windowed2"], all);
        // A size on the command line wins; the place is still the remembered one.
        Assert.True((480, 800, 100, 50) == geometry["start3"], all);
    }
}
