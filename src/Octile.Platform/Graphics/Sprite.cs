namespace Octile.Platform.Graphics;

/// <summary>
/// A picture held in memory as straight RGBA bytes, row by row from the top.
/// One pixel of a sprite is one canvas unit when the sprite is shown at its own size.
/// </summary>
public sealed class Sprite
{
    private static int s_nextId;

    public Sprite(string name, int width, int height, byte[] pixels, SpriteBorder border = default)
        : this(name, width, height, pixels, border, width, height)
    {
    }

    /// <summary>
    /// A sprite of <paramref name="width"/> by <paramref name="height"/> units whose picture holds
    /// <paramref name="pixelWidth"/> by <paramref name="pixelHeight"/> pixels: one made smaller than
    /// it is shown, for a window that draws it smaller. Layout, borders and hit tests use the units.
    /// </summary>
    public Sprite(string name, int width, int height, byte[] pixels, SpriteBorder border, int pixelWidth, int pixelHeight)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (pixelWidth <= 0 || pixelHeight <= 0 || pixelWidth > width || pixelHeight > height)
            throw new ArgumentOutOfRangeException(nameof(pixelWidth), $"Sprite '{name}': {pixelWidth}x{pixelHeight} pixels for {width}x{height} units.");
        if (pixels.Length != pixelWidth * pixelHeight * 4)
            throw new ArgumentException($"Sprite '{name}': {pixels.Length} bytes for {pixelWidth}x{pixelHeight} pixels.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        _pixels = pixels;
        Border = border;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per process; hosts key their texture caches on it.</summary>
    public int Id { get; }
    public string Name { get; }
    /// <summary>The size in units (pixels when the sprite is shown at its own size).</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>The size of <see cref="Pixels"/>: the size in units, or less for a sprite made smaller.</summary>
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    private volatile byte[]? _pixels;

    /// <summary>
    /// RGBA, 4 bytes a pixel, top row first, <see cref="PixelWidth"/> pixels a row. Not to be changed once the sprite is shown. Throws once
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

    /// <summary>Edges in units that a sliced image keeps unstretched (for panels with rounded corners).</summary>
    public SpriteBorder Border { get; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
    public static SpriteBorder All(int px) => new(px, px, px, px);
}
