using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>One board cell: its location, whether it accepts a tile, and the tile in it.</summary>
public sealed class BlockKeeper : Component
{
    public Point location;
    public bool isFree = true;
    public bool hasTmp;
    private SceneObject? _tmp;

    /// <summary>The tile object in the cell. Writing it also records whether the object exists.</summary>
    public SceneObject? tmp
    {
        get => _tmp;
        set
        {
            _tmp = value;
            hasTmp = SceneObject.Exists(value);
        }
    }
}
