using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>One square tile: an image the size of a board cell showing the sprite of a colour.</summary>
public sealed class Block : Component
{
    /// <summary>The figure the tile belongs to; null for loose tiles.</summary>
    public BlockGroup? group;

    /// <summary>For a figure tile, its shape cell; for a loose tile, the board cell it sits on.</summary>
    public Point location;

    /// <summary>The tile's own colour; showing another colour's sprite leaves it as it is.</summary>
    public Mark mark;

    private Image? _image;

    public Image Image => _image ??= Owner.GetComponent<Image>() ?? throw new InvalidOperationException($"Tile '{Name}' has no image.");

    /// <summary>Shows the sprite of <paramref name="m"/> without changing <see cref="mark"/>.</summary>
    public void ApplyMark(Mark m) => SetImage(BlockImageContainer.Container!.markImages[m]);

    public void SetImage(Sprite image) => Image.Sprite = image;

    public void ApplyColor(Color color) => Image.Color = color;
}
