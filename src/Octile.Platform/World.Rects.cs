namespace Octile.Platform;

public sealed partial class World
{
    /// <summary>
    /// Bumped whenever any rectangle of this world changes or an object moves to another parent.
    /// A rectangle keeps its size, scale and world position while the count stays the same, so a
    /// hit test or a draw walk does not recompute them up the parent chain for every object.
    /// </summary>
    internal long RectEpoch = 1;
}
