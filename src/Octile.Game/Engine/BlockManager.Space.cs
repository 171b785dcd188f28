namespace Octile.Game;

public sealed partial class BlockManager
{
    private readonly List<BlockKeeper> _free = new(64);

    /// <summary>
    /// Tests whether any tray figure still fits somewhere. When one does, an advertisement may
    /// follow; when none does, the game is lost (unless the tutorial is about to deal its next figure).
    /// </summary>
    private void CheckFreeSpace(bool regenerate, bool shownTutorial)
    {
        Lost = false;
        _free.Clear();
        foreach (var cell in blocks)
            if (cell.isFree) _free.Add(cell);
        var free = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_free);
        foreach (var cell in free)
            foreach (var slot in containers)
            {
                if (!slot.HasGroup) continue;
                if (CheckGroup(slot.Group!, cell.location, free, false, null))
                {
                    if (!GameSession.IsPlayback(World)) GoogleAdsManager.Instance?.ShowIfCan();
                    return;
                }
            }
        if (!regenerate || _regenerated)
        {
            Lost = true;
            Settings.Preferences!.ShowLose();
            World.Log.Info("Lost");
        }
    }

    /// <summary>
    /// Whether the shape can lie with one of its tiles on <paramref name="currentBlock"/> and every
    /// other tile on a cell of <paramref name="free"/>. Every tile is tried as the one on the cell.
    /// With <paramref name="add"/>, a success appends the matched cells to <paramref name="keepers"/>.
    /// </summary>
    public static bool CheckGroup(IDataGroup group, Point currentBlock, ReadOnlySpan<BlockKeeper> free, bool add, List<BlockKeeper>? keepers)
    {
        var shape = group.BlockLocations;
        foreach (var a in shape)
        {
            List<BlockKeeper>? matched = add ? new List<BlockKeeper>() : null;
            bool anyOther = false, fits = true;
            foreach (var p in shape)
            {
                if (p == a) continue;
                anyOther = true;
                var target = currentBlock + (p - a);
                BlockKeeper? found = null;
                foreach (var f in free)
                    if (f.location == target) { found = f; break; }
                if (found is null) { fits = false; break; }
                matched?.Add(found);
            }
            if (!anyOther || fits)
            {
                if (add && matched is not null) keepers?.AddRange(matched);
                return true;
            }
        }
        return false;
    }
}
