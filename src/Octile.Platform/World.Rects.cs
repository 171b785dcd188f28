namespace Octile.Platform;

public sealed partial class World
{
    /// <summary>
    /// Bumped whenever a rectangle of this world that has children changes or moves to another
    /// parent (a rectangle without children drops only its own values). A rectangle keeps its size,
    /// scale and world position while the count stays the same, so a hit test or a draw walk does
    /// not recompute them up the parent chain for every object.
    /// </summary>
    internal long RectEpoch = 1;
}
