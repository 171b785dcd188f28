using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using Octile.Platform.Graphics;

namespace Octile.Desktop;

/// <summary>
/// One GPU texture per sprite, made on first use: alpha premultiplied (the sprite batch's alpha blend
/// expects it), of the sprite's own pixels alone; a sprite the window first draws smaller than its
/// pixels (<see cref="GetFor"/>) has its texture made with a full chain of box-filtered mip levels,
/// so large sprites shown small stay smooth, and the others hold no levels they never use.
/// Art made again at a larger scale (<see cref="Redirect"/>) takes the place of the old: the old
/// sprites are drawn from the new ones' textures, and their own textures are dropped.
/// A sprite handed over with <see cref="Prepare"/>, and every sprite once the cache is told to
/// (<see cref="ReleaseSpritePixels"/>), is this cache's alone after its upload: the sprite's own
/// straight copy is given up, and only this cache can draw it from then on.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<int, Texture2D> _textures = new();
    // Sprites drawn from another's pictures: art made again at a larger scale, by the old sprite's id.
    private readonly Dictionary<int, Sprite> _redirect = new();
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
        // Its first level alone: a texture is made without levels until it is drawn smaller.
        s_prepared[sprite.Id] = [Premultiply(sprite.Pixels)];
        // Too late: the first use made the texture itself (and the sprite keeps its copy until released).
        if (s_uploaded.ContainsKey(sprite.Id)) s_prepared.TryRemove(sprite.Id, out _);
    }

    public Texture2D Get(Sprite? sprite) => Get(sprite, mipmap: false);

    /// <summary>
    /// The texture of a sprite, made with its mip levels when <paramref name="mipmap"/> and it is not
    /// made yet (a particle's, whose size changes all the time: made again later it would leave the
    /// driver's copy of it as garbage in play).
    /// </summary>
    public Texture2D Get(Sprite? sprite, bool mipmap)
    {
        if (sprite is null) return White;
        if (_redirect.TryGetValue(sprite.Id, out var instead)) sprite = instead;
        if (_textures.TryGetValue(sprite.Id, out var tex)) return tex;
        tex = Upload(sprite, mipmap, out bool prepared);
        _textures[sprite.Id] = tex;
        if (prepared) _release.Release(sprite);
        else _release.Uploaded(sprite);
        return tex;
    }

    /// <summary>
    /// The texture of a sprite drawn <paramref name="width"/> by <paramref name="height"/> window
    /// pixels: a texture first drawn smaller than its pixels on either side is made with its mip
    /// levels. One made without them is kept as it is when it is drawn smaller later: made again
    /// from a read-back of its first level, in the middle of a frame, it was drawn black (the
    /// settings card and its switches, whose sprites smaller controls draw too, at 1280x720).
    /// </summary>
    public Texture2D GetFor(Sprite? sprite, float width, float height)
    {
        if (sprite is null) return White;
        var own = _redirect.TryGetValue(sprite.Id, out var instead) ? instead : sprite;
        bool smaller = width < own.PixelWidth * MinifiedBelow || height < own.PixelHeight * MinifiedBelow;
        return Get(own, smaller);
    }

    // A texture drawn at this share of its size or more is sampled from its first level alone: the
    // levels would change nothing there.
    private const float MinifiedBelow = 0.999f;

    /// <summary>
    /// From now on each sprite of <paramref name="from"/> is drawn from the sprite of the same name in
    /// <paramref name="to"/> (the same art made at a larger scale), and the textures made of the old
    /// ones are dropped. Sprites of <paramref name="from"/> already drawn from another are sent on to
    /// the new one. Returns how many sprites now draw from the new art.
    /// </summary>
    public int Redirect(IEnumerable<Sprite> from, Func<string, Sprite?> to)
    {
        int n = 0;
        foreach (var old in from)
        {
            var now = to(old.Name);
            if (now is null || now.Id == old.Id) continue;
            if (now.Width != old.Width || now.Height != old.Height || now.Border != old.Border)
                throw new ArgumentException($"Sprite '{old.Name}' is {old.Width}x{old.Height} units in the old art and {now.Width}x{now.Height} in the new one");
            DropTexture(old.Id);
            if (_redirect.TryGetValue(old.Id, out var before) && before.Id != now.Id) DropTexture(before.Id);
            _redirect[old.Id] = now;
            // Never drawn again, so its copy is no one's (once copies are given up at all).
            if (_release.Started) _release.Release(old);
            n++;
        }
        // Earlier art sent to sprites that are now sent on.
        foreach (var (id, target) in _redirect.ToArray())
            if (_redirect.TryGetValue(target.Id, out var further)) _redirect[id] = further;
        return n;
    }

    private void DropTexture(int id)
    {
        if (!_textures.Remove(id, out var tex)) return;
        Bytes -= TextureBytes(tex);
        tex.Dispose();
    }

    /// <summary>The bytes of a texture's levels.</summary>
    internal static long TextureBytes(Texture2D tex)
    {
        long bytes = 0;
        int w = tex.Width, h = tex.Height;
        for (int l = 0; l < tex.LevelCount; l++)
        {
            bytes += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return bytes;
    }

    private Texture2D Upload(Sprite sprite, bool mipmap, out bool prepared)
    {
        prepared = false;
        int w = sprite.PixelWidth, h = sprite.PixelHeight;
        var tex = new Texture2D(_device, w, h, mipmap, SurfaceFormat.Color);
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
            Premultiply(sprite.Pixels.AsSpan(0, length), level);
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
