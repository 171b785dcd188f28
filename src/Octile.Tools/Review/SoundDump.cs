using Octile.Game.Art;
using Octile.Game.Art.Audio;
using Octile.Platform.Audio;

namespace Octile.Tools.Review;

/// <summary>Writes every clip of <see cref="GameSounds"/> as a 16-bit PCM WAV file, for listening and measuring.</summary>
public static class SoundDump
{
    /// <summary>Writes "NN-Name.wav" per sound id and "Music.wav" into <paramref name="dir"/>; returns the paths.</summary>
    public static IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var sounds = GameSounds.Create();
        var paths = new List<string>();
        for (int id = 0; id < sounds.Effects.Count; id++)
        {
            string p = Path.Combine(dir, $"{id:00}-{sounds[id].Name}.wav");
            WriteWav(p, sounds[id]);
            paths.Add(p);
        }
        string m = Path.Combine(dir, "Music.wav");
        WriteWav(m, sounds.Music);
        paths.Add(m);
        return paths;
    }

    public static void WriteWav(string path, AudioClip clip)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        int dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in clip.Samples) w.Write(s);
    }
}
