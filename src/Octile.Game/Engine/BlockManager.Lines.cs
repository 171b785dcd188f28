namespace Octile.Game;

public sealed partial class BlockManager
{
    // Working lists of the line finders, reused so that a drag step allocates nothing.
    private readonly List<BlockKeeper> _lineCandidates = new(72);
    private readonly List<BlockKeeper> _lineCells = new(8);
    private readonly List<int> _seenLineValues = new(8);
    private readonly List<BlockKeeper> _toClear = new(64);
    private readonly List<BlockKeeper> _unique = new(64);

    /// <summary>Clears every full row, then every full column, each cell once.</summary>
    private void CheckRowsNCols()
    {
        _toClear.Clear();
        destroyedLineCount = 0;
        CheckLine(1, _toClear);
        CheckLine(0, _toClear);
        WithoutRepeats(_toClear, _unique);
        DestroyIdentical(_unique);
    }

    private void CheckRows(List<BlockKeeper> blocksToRemove) => CheckLine(1, blocksToRemove);

    private void CheckCols(List<BlockKeeper> blocksToRemove) => CheckLine(0, blocksToRemove);

    /// <summary>Finds the full lines that share coordinate <paramref name="index"/> (1 rows, 0 columns).</summary>
    private void CheckLine(int index, List<BlockKeeper> blocksToRemove)
    {
        var filled = _lineCandidates;
        filled.Clear();
        foreach (var cell in blocks)
            if (!cell.isFree && cell.hasTmp) filled.Add(cell);
        if (filled.Count < 8) return;
        WalkLines(filled, index, blocksToRemove, index);
    }

    /// <summary>
    /// Walks the candidates in order; for each coordinate value not seen yet, the candidates that
    /// share it (in order) go to <see cref="SelectIdentical"/>.
    /// </summary>
    private void WalkLines(List<BlockKeeper> candidates, int index, List<BlockKeeper> blocksToRemove, int rowType)
    {
        _seenLineValues.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            int value = candidates[i].location[index];
            if (_seenLineValues.Contains(value)) continue;
            _seenLineValues.Add(value);
            _lineCells.Clear();
            for (int j = i; j < candidates.Count; j++)
                if (candidates[j].location[index] == value) _lineCells.Add(candidates[j]);
            SelectIdentical(_lineCells, blocksToRemove, rowType);
        }
    }

    /// <summary>Records a line when it holds exactly 8 cells.</summary>
    private void SelectIdentical(List<BlockKeeper> identicalCols, List<BlockKeeper> blocksToRemove, int rowType)
    {
        if (identicalCols.Count != 8) return;
        destroyedLineCount++;
        blocksToRemove.AddRange(identicalCols);
        if (rowType == 0) destroyedCellCount++;
        else if (rowType == 1) destroyedRowCount++;
        ShowFillEffect(rowType, identicalCols);
    }

    /// <summary>One beam across a full line, at the middle of its two middle cells, in the placed figure's colour.</summary>
    private void ShowFillEffect(int rowType, List<BlockKeeper> identicalCols)
    {
        if (rowType == 3) return;
        int along = rowType == 0 ? 1 : 0;
        BlockKeeper? a = null, b = null;
        foreach (var cell in identicalCols)
        {
            int v = cell.location[along];
            if (v == 3 && a is null) a = cell;
            if (v == 4 && b is null) b = cell;
        }
        if (a is null || b is null) return;
        var mid = (a.Transform.Position + b.Transform.Position) * 0.5f;
        GameEngine.Engine!.ComboEngine?.ShowComboParticle(mid, lastMark, along);
    }

    /// <summary>Frees the cells and removes their tiles; a figure goes with its last tile.</summary>
    private void DestroyIdentical(List<BlockKeeper> blocksToRemove)
    {
        for (int i = 0; i < blocksToRemove.Count; i++)
        {
            var cell = blocksToRemove[i];
            var tile = cell.tmp?.GetComponent<Block>();
            cell.isFree = true;
            if (tile is not null)
            {
                if (tile.group is not null)
                {
                    tile.group.destroyedBlocks++;
                    if (tile.group.destroyedBlocks == tile.group.blocks.Length) World.Destroy(tile.group.Owner);
                    else World.Destroy(tile.Owner);
                }
                else World.Destroy(tile.Owner);
            }
            cell.tmp = null;
        }
    }

    /// <summary>Line points of the turn: 10 a line, or 30 once a row and a column have both been cleared in this scene.</summary>
    public int GetLineScore() =>
        destroyedLineCount * (destroyedCellCount > 0 && destroyedRowCount > 0 ? 30 : 10);

    /// <summary>The cells without repeats by location, first occurrences kept, into <paramref name="into"/>.</summary>
    private static void WithoutRepeats(List<BlockKeeper> cells, List<BlockKeeper> into)
    {
        into.Clear();
        foreach (var c in cells)
        {
            bool seen = false;
            for (int i = 0; i < into.Count; i++)
                if (into[i].location == c.location) { seen = true; break; }
            if (!seen) into.Add(c);
        }
    }
}
