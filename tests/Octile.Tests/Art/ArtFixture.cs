using System.Security.Cryptography;
using Octile.Game.Art;
using Octile.Game.Art.Audio;
using Octile.Platform.Audio;
using Octile.Platform.Graphics;

namespace Octile.Tests.Art;

/// <summary>The test classes that share one generation of the art and the sounds.</summary>
[CollectionDefinition(Name)]
public sealed class GeneratedAssetsCollection : ICollectionFixture<GeneratedAssets>
{
    public const string Name = "Generated art and sound";
}

/// <summary>
/// The art and sound of the running process, the very sprites and clips the game scenes draw and
/// play: the whole test run generates them once (the determinism tests make their own second copy).
/// </summary>
public sealed class GeneratedAssets
{
    public GameArt Art => Octile.Game.GameAssets.Art;
    public GameSounds Sounds => Octile.Game.GameAssets.Sounds;

    public static string Hash(IEnumerable<Sprite> sprites)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var s in sprites)
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes($"{s.Name}:{s.Width}x{s.Height}:{s.Border}"));
            h.AppendData(s.Pixels);
        }
        return Convert.ToHexString(h.GetHashAndReset());
    }

    public static string Hash(IEnumerable<AudioClip> clips)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var c in clips)
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes($"{c.Name}:{c.Channels}:{c.SampleRate}"));
            h.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Samples.AsSpan()));
        }
        return Convert.ToHexString(h.GetHashAndReset());
    }

    /// <summary>Mean sRGB colour (0..1) of a rectangle of a sprite.</summary>
    public static (float R, float G, float B) Mean(Sprite s, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * s.Width + x) * 4;
                r += s.Pixels[i]; g += s.Pixels[i + 1]; b += s.Pixels[i + 2];
            }
        double n = w * h * 255.0;
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>The face of a tile: a box in the lower middle, clear of the gloss and the bevel.</summary>
    public static (float R, float G, float B) TileFace(Sprite tile) =>
        Mean(tile, tile.Width * 3 / 8, tile.Height / 2, tile.Width / 4, tile.Height / 4);
}
