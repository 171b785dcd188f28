using System.Buffers.Binary;
using System.Text;

namespace Octile.Tests.Desktop;

/// <summary>
/// What the window really plays, captured by OpenAL Soft's wave writer (the audio library MonoGame
/// ships): the demo scene's chime must come out at its own pitch.
/// </summary>
[Collection(WindowLanes.A)]
public sealed class WindowSoundTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-sound-" + Guid.NewGuid().ToString("N"));

    public WindowSoundTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_demo_chime_reaches_the_audio_output_at_its_pitch()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        string wav = Path.Combine(_dir, "out.wav");
        string conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--demo", "--data-dir", _dir, "--screenshot", Path.Combine(_dir, "s.png"), "--after", "1.5"],
            new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" });

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("running silent", r.Stdout);
        var (samples, rate) = ReadFirstChannel(wav);
        Assert.True(samples.Length > rate / 2, $"only {samples.Length} samples written");

        // Power at the chime's pitch against a fifth below and a fifth above: a wrong sample rate
        // shifts the pitch, wrong byte order or sample format turns it into noise.
        double at = Power(samples, rate, Octile.Tools.Demo.DemoSounds.ChimeHz);
        double below = Power(samples, rate, Octile.Tools.Demo.DemoSounds.ChimeHz / 1.5f);
        double above = Power(samples, rate, Octile.Tools.Demo.DemoSounds.ChimeHz * 1.5f);
        Assert.True(at > 20 * below && at > 20 * above, $"power at the pitch {at:g3}, below {below:g3}, above {above:g3}");
    }

    /// <summary>Goertzel: the signal's power at one frequency.</summary>
    private static double Power(float[] x, int rate, double hz)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            double s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    /// <summary>The first channel of a PCM (16-bit) or float (32-bit) WAV file, plain or extensible.</summary>
    internal static (float[] Samples, int Rate) ReadFirstChannel(string path) => ReadFirstChannel(path, out _, out _);

    /// <summary>As above, with where the samples start in the file and the bytes of one frame (all channels).</summary>
    internal static (float[] Samples, int Rate) ReadFirstChannel(string path, out int dataStart, out int frameBytes)
    {
        var f = File.ReadAllBytes(path);
        Assert.True(f.Length > 44 && Encoding.ASCII.GetString(f, 0, 4) == "RIFF" && Encoding.ASCII.GetString(f, 8, 4) == "WAVE", "not a WAV file");
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= f.Length)
        {
            string id = Encoding.ASCII.GetString(f, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(pos + 4));
            var body = f.AsSpan(pos + 8);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                // The writer fills in the size when it closes; read to the end if it did not.
                int length = size > 0 && pos + 8 + size <= f.Length ? size : f.Length - pos - 8;
                int frame = channels * bits / 8;
                (dataStart, frameBytes) = (pos + 8, frame);
                Assert.True(frame > 0 && (format == 1 && bits == 16 || format == 3 && bits == 32), $"format {format}, {bits} bits");
                var samples = new float[length / frame];
                for (int i = 0; i < samples.Length; i++)
                {
                    var s = body.Slice(i * frame);
                    samples[i] = format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f;
                }
                return (samples, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without data");
    }
}
