namespace Octile.Tests.Desktop;

/// <summary>
/// The settings panel in the real window: the music switched off with the mouse stops the music
/// that reaches the audio output (captured by OpenAL Soft's wave writer), and a second start of the
/// game keeps it off.
/// </summary>
[Collection(WindowLanes.B)]
public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-settings-" + Guid.NewGuid().ToString("N"));

    public WindowSettingsTests() => DesktopProcess.WriteTaughtPreferences(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Advertising is off, so that no banner strip moves the game up. Waits for the 540x960 window,
    // for the game scene (the intro over) and for three seconds of captured audio, presses the
    // settings control (top right, 470,65), then the panel's title (270,350), where the press must
    // find the card (the panel is open), takes a picture of the open panel at rest, taps the music
    // switch (380,525), takes another once the store says the music is off and the knob has come to
    // rest, notes how far the capture has got ($DATA/tap-bytes) and ends the game when four more
    // seconds of audio have been captured. The audio is measured by what the capture holds, not by
    // the clock: under load the writer may fall behind the wall clock.
    private const string Script = """
        set -u
        log="$DATA/octile.log"

        """ + WindowScript.Waits + """
        "$@" & pid=$!

        """ + WindowScript.FindWindow + """
        find_window
        press() { find_window; click "$@"; }
        found() { grep 'Found: ' "$log" 2>/dev/null | tail -1; }
        # The capture's size in bytes, and its bytes per second of audio from the header.
        wavsize() { stat -c %s "$WAV" 2>/dev/null || echo 0; }
        persec() { od -An -tu4 -j28 -N4 "$WAV" 2>/dev/null | tr -d ' '; }
        # captured SECONDS FROM: waits up to 90 s for the capture to hold SECONDS of audio past byte FROM.
        captured() {
          local end=$((SECONDS + 90))
          while [ $SECONDS -lt $end ]; do
            bps=$(persec); [ -n "$bps" ] && [ "$bps" -gt 0 ] && [ "$(wavsize)" -ge $(( $2 + $1 * bps )) ] && return 0
            sleep 0.1
          done
          fail "waited 90 s for the capture to grow by $1 s" 6
        }
        wait_log '^Intro over$'
        captured 3 0
        press 470 65
        [ "$(found)" = 'Found: SettingsButton' ] || fail "the press on the settings control found '$(found)'"
        press 270 350
        [ "$(found)" = 'Found: Card' ] || fail "the settings panel did not open: the press on its title found '$(found)'"
        find_window; wait_settled "$DATA/open.png"
        press 380 525
        [ "$(found)" = 'Found: MusicSwitch' ] || fail "the music switch took no press: $(found)" 7
        wait_file_has "$DATA/preferences.json" '"music":0'
        tap=$(wavsize); echo "$tap" > "$DATA/tap-bytes"
        find_window; wait_settled "$DATA/off.png"
        # Four seconds of what follows, then the game ends as a closed window does (SIGTERM).
        captured 4 "$tap"
        kill -TERM $pid
        wait $pid || true
        exit 0
        """;

    [SkippableFact]
    public void Music_switched_off_in_the_panel_stops_in_the_audio_output_and_stays_off_at_the_next_start()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("import"), "ImageMagick's import is not installed (apt-get install imagemagick); .ci/run installs it");

        string wav = Path.Combine(_dir, "out.wav");
        string conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var env = new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave", ["DATA"] = _dir, ["WAV"] = wav };

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", Script, "settings",
             "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", _dir, "--seed", "4", "--ads", "none"], env, WindowScript.ScriptTimeout);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("running silent", r.Stdout);
        Assert.Contains("\"music\":0", File.ReadAllText(Path.Combine(_dir, "preferences.json")));

        // The panel's pictures: the music switch's track is green while on, dark once off.
        int Green(PngImage png)
        {
            int n = 0;
            for (int y = 510; y < 540; y++)
            for (int x = 330; x < 410; x++)
            {
                var (r8, g8, b8, _) = png.Pixel(x, y);
                if (g8 > 120 && g8 > r8 + 40 && g8 > b8 + 40) n++;
            }
            return n;
        }
        int greenOn = Green(PngImage.Read(Path.Combine(_dir, "open.png")));
        int greenOff = Green(PngImage.Read(Path.Combine(_dir, "off.png")));
        Assert.True(greenOn > 400 && greenOff < 40, $"green pixels of the music switch: {greenOn} open, {greenOff} after the tap");

        // The capture: music before the tap (the loudest half second of it), silence from one second
        // after the store said the music was off (nothing else sounds once the switch has clicked).
        var (samples, rate) = WindowSoundTests.ReadFirstChannel(wav, out int dataStart, out int frameBytes);
        int tap = (int.Parse(File.ReadAllText(Path.Combine(_dir, "tap-bytes")).Trim(), System.Globalization.CultureInfo.InvariantCulture) - dataStart) / frameBytes;
        Assert.True(tap > rate * 3 && samples.Length >= tap + rate * 4, $"{tap / (double)rate:0.0} s captured before the tap, {samples.Length / (double)rate:0.0} s in all");
        double loud = 0;
        for (int from = 0; from + rate / 2 <= tap; from += rate / 4)
            loud = Math.Max(loud, Rms(samples, from, from + rate / 2));
        double quiet = Rms(samples, tap + rate, samples.Length);
        Assert.True(loud > 0.002 && quiet < loud / 100, $"RMS {loud:g3} while the music plays, {quiet:g3} after it was switched off");
        Assert.Contains("Stopping on SIGTERM", File.ReadAllText(Path.Combine(_dir, "octile.log")));

        // A second start keeps the music off: after the start-up sound, nothing.
        File.Delete(wav);
        var again = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", _dir, "--ads", "none",
             "--screenshot", Path.Combine(_dir, "again.png"), "--after", "6"], env);
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}\n{again.Stdout}\n{again.Stderr}");
        var (second, rate2) = WindowSoundTests.ReadFirstChannel(wav);
        double rest = Rms(second, second.Length - rate2 * 2, second.Length);
        Assert.True(rest < loud / 100, $"RMS {rest:g3} at the second start, against {loud:g3} with music");
    }

    private static double Rms(float[] x, int from, int to)
    {
        from = Math.Clamp(from, 0, x.Length);
        to = Math.Clamp(to, from, x.Length);
        double sum = 0;
        for (int i = from; i < to; i++) sum += x[i] * (double)x[i];
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }
}
