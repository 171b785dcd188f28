using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using Octile.Platform.Graphics;

namespace Octile.Desktop;

/// <summary>
/// One GPU texture per sprite, made on first use: alpha premultiplied (the sprite batch's alpha blend
/// expects it) and a full chain of box-filtered mip levels, so large sprites shown small stay smooth.
/// A sprite handed over with <see cref="Prepare"/>, and every sprite once the cache is told to
/// (<see cref="ReleaseSpritePixels"/>), is this cache's alone after its upload: the sprite's own
/// straight copy is given up, and only this cache can draw it from then on.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly SpritePixelRelease _release = new();

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        White.SetData(new byte[] { 255, 255, 255, 255 });
    }

    /// <summary>A 1x1 white texture for images without a sprite.</summary>
    public Texture2D White { get; }

    public int Count => _textures.Count;

    /// <summary>The bytes of every texture made so far, all levels.</summary>
    public long Bytes { get; private set; }

    /// <summary>The bytes of the sprites whose textures were made so far (their straight copies, kept with the sprites until released).</summary>
    public long SpriteBytes { get; private set; }

    /// <summary>The bytes of the sprites' straight copies given up so far.</summary>
    public long ReleasedBytes => _release.ReleasedBytes;

    /// <summary>
    /// From now on this cache is the only owner of what it draws: the straight copies of the sprites
    /// it has made textures of are given up, and each later sprite's as soon as its texture is made.
    /// For a host with one cache for the life of its window that reads no sprite's pixels after this
    /// (the window's icon is set before it): a sprite given up here cannot be made into a texture
    /// again, and <see cref="Sprite.Pixels"/> throws for it.
    /// </summary>
    public void ReleaseSpritePixels() => _release.Start();

    // Levels made ahead of a sprite's first use on another thread (the first screen's background,
    // while the window starts), taken by that first use instead of being made on the drawing thread;
    // and the sprites whose first use has come, so that levels finished after it are not kept.
    private static readonly ConcurrentDictionary<int, byte[][]> s_prepared = new();
    private static readonly ConcurrentDictionary<int, bool> s_uploaded = new();

    /// <summary>
    /// Makes the levels of a sprite's texture on the calling thread, for the first <see cref="Get"/> of
    /// it to upload as they are: premultiplied, then halved down to one pixel, as an upload makes them.
    /// The sprite is handed to the window with them: when its first use uploads these levels, its own
    /// straight copy is given up at once, as <see cref="ReleaseSpritePixels"/> does for the others.
    /// </summary>
    public static void Prepare(Sprite sprite)
    {
        int w = sprite.Width, h = sprite.Height;
        var levels = new List<byte[]> { Premultiply(sprite.Pixels) };
        while (w > 1 || h > 1)
        {
            levels.Add(HalfSize(levels[^1], w, h, out w, out h));
        }
        s_prepared[sprite.Id] = [.. levels];
        // Too late: the first use made the texture itself (and the sprite keeps its copy until released).
        if (s_uploaded.ContainsKey(sprite.Id)) s_prepared.TryRemove(sprite.Id, out _);
    }

    public Texture2D Get(Sprite? sprite)
    {
        if (sprite is null) return White;
        if (_textures.TryGetValue(sprite.Id, out var tex)) return tex;
        tex = Upload(sprite, out bool prepared);
        _textures[sprite.Id] = tex;
        if (prepared) _release.Release(sprite);
        else _release.Uploaded(sprite);
        return tex;
    }

    private Texture2D Upload(Sprite sprite, out bool prepared)
    {
        prepared = false;
        int w = sprite.Width, h = sprite.Height;
        var tex = new Texture2D(_device, w, h, mipmap: true, SurfaceFormat.Color);
        int length = w * h * 4;
        SpriteBytes += length;
        s_uploaded[sprite.Id] = true;
        if (s_prepared.TryRemove(sprite.Id, out var made) && made.Length == tex.LevelCount)
        {
            prepared = true;
            for (int l = 0; l < made.Length; l++)
            {
                tex.SetData(l, null, made[l], 0, made[l].Length);
                Bytes += made[l].Length;
            }
            return tex;
        }
        // The levels are made in two borrowed buffers, each level from the one before, so a sprite
        // drawn for the first time in the middle of play (a pop-up's digit) leaves no garbage.
        var pool = ArrayPool<byte>.Shared;
        byte[] level = pool.Rent(length), next = pool.Rent(Math.Max(4, length / 4));
        try
        {
            Premultiply(sprite.Pixels, level);
            tex.SetData(0, null, level, 0, length);
            Bytes += length;
            for (int l = 1; l < tex.LevelCount; l++)
            {
                HalfSize(level, w, h, next, out int nw, out int nh);
                (level, next) = (next, level);
                w = nw;
                h = nh;
                tex.SetData(l, null, level, 0, w * h * 4);
                Bytes += w * h * 4;
            }
        }
        finally
        {
            pool.Return(level);
            pool.Return(next);
        }
        return tex;
    }

    internal static byte[] Premultiply(byte[] rgba)
    {
        var p = new byte[rgba.Length];
        Premultiply(rgba, p);
        return p;
    }

    private static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> p)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            p[i] = (byte)((rgba[i] * a + 127) / 255);
            p[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            p[i + 3] = (byte)a;
        }
    }

    /// <summary>
    /// The next mip level: each pixel the mean of a 2x2 block (premultiplied, so edges do not darken).
    /// An odd last row or column is folded into its neighbour: the last pixel of the row (or column)
    /// below is the mean of a 3-wide (or 3-high) block, so no source pixel is lost. A side of 1 stays 1.
    /// </summary>
    internal static byte[] HalfSize(byte[] src, int w, int h, out int nw, out int nh)
    {
        var dst = new byte[Math.Max(1, w / 2) * Math.Max(1, h / 2) * 4];
        HalfSize(src, w, h, dst, out nw, out nh);
        return dst;
    }

    private static void HalfSize(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, out int nw, out int nh)
    {
        nw = Math.Max(1, w / 2);
        nh = Math.Max(1, h / 2);
        Span<int> sum = stackalloc int[4];
        for (int y = 0; y < nh; y++)
        {
            int y0 = y * 2, y1 = Math.Min(h - 1, y0 + 1);
            if (y == nh - 1) y1 = h - 1;   // the odd last row joins the last block
            for (int x = 0; x < nw; x++)
            {
                int x0 = x * 2, x1 = Math.Min(w - 1, x0 + 1);
                if (x == nw - 1) x1 = w - 1;
                sum.Clear();
                for (int sy = y0; sy <= y1; sy++)
                    for (int sx = x0; sx <= x1; sx++)
                    {
                        int i = (sy * w + sx) * 4;
                        sum[0] += src[i];
                        sum[1] += src[i + 1];
                        sum[2] += src[i + 2];
                        sum[3] += src[i + 3];
                    }
                int n = (y1 - y0 + 1) * (x1 - x0 + 1);
                int o = (y * nw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((sum[k] + n / 2) / n);
            }
        }
    }

    public void Dispose()
    {
        // Disposed only when the window closes: the pictures whose copies were given up go with it.
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        White.Dispose();
    }
}
