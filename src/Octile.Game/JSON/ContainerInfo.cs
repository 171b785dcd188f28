namespace Octile.Game;

/// <summary>
/// One tray slot as stored text: the shape record's name of its figure and the figure's mark
/// number, or the name "null" (a four-letter string, not a JSON null) and mark 9 for an empty slot.
/// </summary>
public sealed class ContainerInfo
{
    public string name = EmptyName;
    public int mark = (int)Mark.None;

    /// <summary>The name stored for an empty slot, also the reader's marker of an absent text.</summary>
    public const string EmptyName = "null";
}
