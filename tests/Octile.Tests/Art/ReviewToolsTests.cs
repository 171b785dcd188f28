/*
 * Checks the tools that export the generated sounds and sprites for viewing and listening outside
 * the game. Each tool writes into a temporary folder, which Dispose removes, and the test parses
 * the raw bytes of the result against the WAV or PNG layout and the shared assets.
 */
using Octile.Game.Art;
using Octile.Tools.Review;
using Octile.Game.Art.Audio;

namespace Octile.Tests.Art;

[Collection(GeneratedAssetsCollection.Name)]
public sealed class ReviewToolsTests(GeneratedAssets assets) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("octile-art-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_sound_dump_writes_every_clip_as_a_16_bit_wav_with_its_samples()
    {
        var paths = SoundDump.Write(_dir);
        var clips = assets.Sounds.All.ToList();
        Assert.Equal(clips.Count, paths.Count);
        // Relies on the dump returning its paths in the order of Sounds.All.
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            Assert.Contains(clip.Name, Path.GetFileName(paths[i]));
            using var r = new BinaryReader(File.OpenRead(paths[i]));
            Assert.Equal("RIFF"u8.ToArray(), r.ReadBytes(4));
            // The RIFF size leaves out the 8 bytes of its own tag and length field.
            Assert.Equal(r.BaseStream.Length - 8, r.ReadInt32());
            Assert.Equal("WAVEfmt "u8.ToArray(), r.ReadBytes(8));
            Assert.Equal(16, r.ReadInt32());
            Assert.Equal(1, r.ReadInt16());                       // PCM
            Assert.Equal(clip.Channels, r.ReadInt16());
            Assert.Equal(clip.SampleRate, r.ReadInt32());
            // Bytes per second: a stereo clip at 44100 Hz gives 44100 * 2 * 2 = 176400.
            Assert.Equal(clip.SampleRate * clip.Channels * 2, r.ReadInt32());
            Assert.Equal(clip.Channels * 2, r.ReadInt16());
            Assert.Equal(16, r.ReadInt16());
            Assert.Equal("data"u8.ToArray(), r.ReadBytes(4));
            int bytes = r.ReadInt32();
            Assert.Equal(clip.Samples.Length * 2, bytes);
            var samples = new short[clip.Samples.Length];
            for (int k = 0; k < samples.Length; k++) samples[k] = r.ReadInt16();
            Assert.Equal(clip.Samples, samples);
        }
    }

    [Fact]
    public void The_art_sheet_is_one_png_large_enough_for_every_sprite()
    {
        // The sheet folder does not exist yet, so the tool has to create it.
        string path = Path.Combine(_dir, "sheet", "art.png");
        ArtSheet.Write(path);
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Equal("IHDR"u8.ToArray(), png[12..16]);
        // After the 8-byte signature come the chunk's length and type, so the width starts at byte
        // 16 and the height at 20, both big-endian.
        int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        // Every sprite is shown at most MaxShown wide and tall; the sheet must hold all their areas.
        long area = assets.Art.All.Sum(s =>
        {
            // The factor is capped at 1, so small sprites count at full size and are not enlarged.
            float k = MathF.Min(1f, (float)ArtSheet.MaxShown / Math.Max(s.Width, s.Height));
            return (long)(s.Width * k) * (long)(s.Height * k);
        });
        Assert.True((long)width * height > area, $"sheet {width}x{height} cannot hold {area} px of sprites");
        // The closing chunk has no data, so the file's last 12 bytes are length, type and CRC,
        // with the type at ^8..^4.
        Assert.Equal("IEND"u8.ToArray(), png[^8..^4]);
    }
}
