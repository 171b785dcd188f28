using Octile.Platform.Graphics;

namespace Octile.Desktop;

/// <summary>
/// Which sprites' straight copies the texture cache gives up, and when: none until <see cref="Start"/>,
/// then every sprite uploaded before it at once and each one uploaded after it as it is.
/// </summary>
internal sealed class SpritePixelRelease
{
    private List<Sprite>? _kept = new();

    /// <summary>The bytes of the straight copies given up so far.</summary>
    public long ReleasedBytes { get; private set; }

    /// <summary>True once <see cref="Start"/> has run: every copy uploaded is given up from then on.</summary>
    public bool Started => _kept is null;

    /// <summary>A sprite whose texture was just made.</summary>
    public void Uploaded(Sprite sprite)
    {
        if (_kept is null) Release(sprite);
        else _kept.Add(sprite);
    }

    /// <summary>Gives up the copies of the sprites uploaded so far, and of every later one as it is uploaded.</summary>
    public void Start()
    {
        if (_kept is null) return;
        foreach (var s in _kept) Release(s);
        _kept = null;
    }

    /// <summary>Gives up one sprite's copy now, whether or not the others' are yet.</summary>
    public void Release(Sprite sprite)
    {
        if (!sprite.HasPixels) return;
        sprite.ReleasePixels();
        ReleasedBytes += (long)sprite.Width * sprite.Height * 4;
    }
}
