
namespace Octile.Game;

/// <summary>A figure shape: the tile offsets, X to the right and Y upward, counted from 0.</summary>
public interface IDataGroup
{
    Point[] BlockLocations { get; }
}
