namespace Octile.Game;

/// <summary>
/// A board as stored text: one entry per cell of the stored board (64, in board order), or one per
/// cell that a tutorial board sets. Written and read as compact JSON with the field names as members.
/// </summary>
public sealed class GridInfo
{
    public BlockInfo[] blocks = Array.Empty<BlockInfo>();
}
