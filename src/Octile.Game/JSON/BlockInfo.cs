namespace Octile.Game;

/// <summary>
/// One board cell of a stored or tutorial board: its location and what it holds, as a mark number:
/// 0 to 8 a tile of that colour, 9 a free cell, -1 (tutorial boards) occupied without a tile.
/// </summary>
public sealed class BlockInfo
{
    public Point location;
    public int mark;
}
