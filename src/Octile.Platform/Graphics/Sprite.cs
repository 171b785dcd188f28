namespace Octile.Platform.Graphics;

/// <summary>
/// A picture held in memory as straight RGBA bytes, row by row from the top.
/// One pixel of a sprite is one canvas unit when the sprite is shown at its own size.
/// </summary>
public sealed class Sprite
{
    private static int s_nextId;

    public Sprite(string name, int width, int height, byte[] pixels, SpriteBorder border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}': {pixels.Length} bytes for {width}x{height} pixels.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
        Border = border;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per process; hosts key their texture caches on it.</summary>
    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    private volatile byte[]? _pixels;

    /// <summary>
    /// RGBA, 4 bytes a pixel, top row first. Not to be changed once the sprite is shown. Throws once
    /// <see cref="ReleasePixels"/> has given them up: whoever released them holds the only picture left.
    /// </summary>
    public byte[] Pixels => _pixels ?? throw new ReleasedContentException(
        $"Sprite '{Name}': its pixels were released once its texture was made; that texture is all that is left of it.");

    /// <summary>False once <see cref="ReleasePixels"/> has given the pixels up.</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>
    /// Gives up this sprite's own copy of its pixels, for a host whose texture of it is all it will
    /// ever read again (the desktop window, which holds the picture in its texture cache). Reading
    /// <see cref="Pixels"/> afterwards throws. The size, border and id stay.
    /// </summary>
    public void ReleasePixels() => _pixels = null;

    /// <summary>Edges in pixels that a sliced image keeps unstretched (for panels with rounded corners).</summary>
    public SpriteBorder Border { get; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
    public static SpriteBorder All(int px) => new(px, px, px, px);
}
