namespace Octile.Tests.Desktop;

/// <summary>
/// The game in the real window played with a pad: a virtual one made through the kernel's uinput
/// device, plugged in while the game runs, used for a turn and pulled out again.
/// </summary>
[Collection(WindowLanes.A)]
public sealed class WindowGamepadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-pad-" + Guid.NewGuid().ToString("N"));

    public WindowGamepadTests() => DesktopProcess.WriteTaughtPreferences(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A pad as the common controllers' driver makes it (USB, vendor 045e, product 028e: a mapping SDL
    /// knows), its buttons and axes in that driver's codes, made on /dev/uinput when the script starts
    /// and destroyed at the end of its input. Each line of input is "BUTTON 1" or "BUTTON 0" (A, B, X,
    /// Y, LB, RB, BACK, START) or "HATX -1|0|1", "HATY -1|0|1" (the d-pad; y -1 is up).
    /// </summary>
    private const string VirtualPad = """
        import fcntl, os, struct, sys
        UI_SET_EVBIT, UI_SET_KEYBIT, UI_SET_ABSBIT, UI_DEV_CREATE, UI_DEV_DESTROY = 0x40045564, 0x40045565, 0x40045567, 0x5501, 0x5502
        EV_SYN, EV_KEY, EV_ABS = 0, 1, 3
        keys = {"A": 0x130, "B": 0x131, "X": 0x133, "Y": 0x134, "LB": 0x136, "RB": 0x137, "BACK": 0x13a, "START": 0x13b,
                "GUIDE": 0x13c, "LS": 0x13d, "RS": 0x13e}
        axes = {0: (-32768, 32767), 1: (-32768, 32767), 2: (0, 255), 3: (-32768, 32767), 4: (-32768, 32767), 5: (0, 255),
                0x10: (-1, 1), 0x11: (-1, 1)}
        fd = os.open("/dev/uinput", os.O_WRONLY | os.O_NONBLOCK)
        fcntl.ioctl(fd, UI_SET_EVBIT, EV_KEY)
        fcntl.ioctl(fd, UI_SET_EVBIT, EV_ABS)
        for code in keys.values(): fcntl.ioctl(fd, UI_SET_KEYBIT, code)
        for code in axes: fcntl.ioctl(fd, UI_SET_ABSBIT, code)
        absmax, absmin = [0] * 64, [0] * 64
        for code, (lo, hi) in axes.items(): absmin[code], absmax[code] = lo, hi
        name = b"Octile test pad".ljust(80, b"\0")
        os.write(fd, name + struct.pack("HHHH", 0x03, 0x045e, 0x028e, 0x0114) + struct.pack("i", 0)
                 + struct.pack("64i", *absmax) + struct.pack("64i", *absmin) + struct.pack("64i", *([0] * 64)) * 2)
        fcntl.ioctl(fd, UI_DEV_CREATE)
        def emit(kind, code, value):
            os.write(fd, struct.pack("llHHi", 0, 0, kind, code, value))
            os.write(fd, struct.pack("llHHi", 0, 0, EV_SYN, 0, 0))
        for line in sys.stdin:
            what, value = line.split()
            if what == "HATX": emit(EV_ABS, 0x10, int(value))
            elif what == "HATY": emit(EV_ABS, 0x11, int(value))
            else: emit(EV_KEY, keys[what], int(value))
        fcntl.ioctl(fd, UI_DEV_DESTROY)
        os.close(fd)
        """;

    // Once the first tray is dealt the pad is plugged in (awaited in the log), RB takes up the first
    // figure (the game logs "Begin: Slot 0"), the d-pad moves it, a picture once it has come to rest,
    // A drops it (awaited as the stored move), and the pad is pulled out (awaited as the log's line).
    // Each button is held until the game has logged it going down: the window polls the pad once a
    // frame, so a press let go before the next frame would never be seen.
    private const string Script = """
        xdotool mousemove 1200 1000
        wait_log '^Intro over$'
        wait_log '^Dealt to Slot 2$'
        mkfifo "$DATA/pad.in"
        python3 -c "$PAD" < "$DATA/pad.in" 2>"$DATA/pad.err" & padpid=$!
        exec 3>"$DATA/pad.in"
        wait_log '^Gamepad: connected'
        pad_in() {
          local b n
          for b in "$@"; do
            n=$(log_count "^Pad down: $b$")
            case $b in
              DPadRight) echo "HATX 1" >&3 ;; DPadLeft) echo "HATX -1" >&3 ;;
              DPadUp) echo "HATY -1" >&3 ;; DPadDown) echo "HATY 1" >&3 ;;
              RightShoulder) echo "RB 1" >&3 ;; LeftShoulder) echo "LB 1" >&3 ;;
              *) echo "$(echo $b | tr a-z A-Z) 1" >&3 ;;
            esac
            wait_log "^Pad down: $b$" $((n + 1))
            case $b in
              DPadRight|DPadLeft) echo "HATX 0" >&3 ;; DPadUp|DPadDown) echo "HATY 0" >&3 ;;
              RightShoulder) echo "RB 0" >&3 ;; LeftShoulder) echo "LB 0" >&3 ;;
              *) echo "$(echo $b | tr a-z A-Z) 0" >&3 ;;
            esac
          done
        }
        pad_in RightShoulder
        wait_log '^Begin: Slot 0$'
        pad_in DPadRight DPadRight DPadUp
        wait_settled "$DATA/held.png"
        pad_in A
        wait_log '^Placed from Slot 0$'
        exec 3>&-
        wait $padpid || fail "the virtual pad ended with an error: $(cat "$DATA/pad.err")"
        wait_log '^Gamepad: disconnected$'
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    /// <summary>Why no virtual pad can be made on this machine, or null when one can.</summary>
    private static string? NoVirtualPad()
    {
        if (!OperatingSystem.IsLinux()) return "a virtual pad needs Linux's uinput";
        if (!File.Exists("/dev/uinput") && DesktopProcess.OnPath("modprobe"))
            DesktopProcess.Run("modprobe", ["uinput"], new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));
        if (File.Exists("/dev/uinput")) return DesktopProcess.OnPath("python3") ? null : "python3, which drives the virtual pad, is not installed";
        string misc = File.Exists("/proc/misc") ? File.ReadAllText("/proc/misc") : "";
        string kernel = misc.Contains(" uinput", StringComparison.Ordinal)
            ? "the kernel offers uinput (in /proc/misc) but /dev has no node for it"
            : "the kernel offers no uinput device (none in /proc/misc)";
        string load = DesktopProcess.OnPath("modprobe") ? "and modprobe uinput did not make one" : "and modprobe is not installed to load it";
        return $"/dev/uinput is missing: {kernel}, {load}; no virtual pad can be made on this machine";
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pad_plugged_in_during_play_takes_moves_and_drops_a_figure_and_is_followed_out(bool windowManager)
    {
        WindowScript.SkipWithoutTools();
        WindowScript.SkipWithoutWindowManager(windowManager);
        string? why = NoVirtualPad();
        Skip.If(why is not null, why);

        var env = new Dictionary<string, string?>
        {
            ["PAD"] = VirtualPad,
            // Without a device manager's events (a container, a bare test machine) SDL finds a pad by watching /dev/input itself.
            ["SDL_JOYSTICK_DISABLE_UDEV"] = "1",
        };
        var r = WindowScript.Run("pad", Script, _dir, ["--data-dir", _dir, "--seed", "4"], env, windowManager);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var log = File.ReadAllText(Path.Combine(_dir, "octile.log"));
        Assert.Contains("Gamepad: connected", log, StringComparison.Ordinal);
        Assert.Contains("Gamepad: disconnected", log, StringComparison.Ordinal);
        // The move was stored: the game is saved with the points of the figure dropped.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "preferences.json")));
        var ints = prefs.RootElement.GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("saved").GetInt32());
        Assert.True(ints.GetProperty("lastScore").GetInt32() > 0, "the drop scored nothing");
        var held = PngImage.Read(Path.Combine(_dir, "held.png"));
        Assert.Equal((540, 960), (held.Width, held.Height));
    }
}
