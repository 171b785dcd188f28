namespace Octile.Game;

public sealed partial class BlockManager
{
    /// <summary>The last free-space test found no place for any tray figure: the lose flow has started.</summary>
    public bool Lost { get; private set; }

    /// <summary>
    /// Resolves one turn at the figure's current position: the placement test there finds the cells,
    /// then the turn goes as <see cref="Move(BlockContainer, IReadOnlyList{BlockKeeper})"/> says.
    /// False (and nothing changes) when the figure does not fit there.
    /// </summary>
    public bool Move(BlockContainer container) => FindPlace(container.Group) is { } cells && Move(container, cells);

    /// <summary>
    /// Resolves one turn: the released figure's tiles occupy <paramref name="cells"/> (the answer of
    /// <see cref="FindPlace"/> at the release position, one per tile in tile order), full lines clear,
    /// the combo moves, the points are shown and added, the slot empties, the tray refills when empty,
    /// the game is stored, and the board is tested for remaining space. The caller has removed the ghost.
    /// When a cell is not free (or the list does not match the figure) nothing is occupied: the error
    /// is logged and false returned, and the caller sends the figure back to its slot.
    /// </summary>
    public bool Move(BlockContainer container, IReadOnlyList<BlockKeeper>? cells)
    {
        var figure = container.Group;
        if (figure is null || figure.IsDestroyed) return false;
        if (WhyNotPlaceable(figure, cells) is string why)
        {
            World.Log.Error($"Drop refused for '{figure.Name}' from '{container.Name}': {why}; the figure goes back to its slot.");
            return false;
        }
        var hub = GameEngine.Engine!;
        GameSession.Of(World).OnMoveStart();
        SoundManager.Manager?.PlaySound(AudioIds.Placed);
        // The lift may still be growing the figure; it ends now, so the tiles are cell-sized and stay
        // on the cells they are put on below.
        World.Tweens.KillAll(figure.Transform, complete: true);
        TransformHelper.ApplyToChildren(figure.Owner, child => PinTopLeft(child.Transform));
        SetBlocksPosition(figure, figure, true, cells);
        _newScore = figure.blockLocations.Length;
        figure.DestroyShadows();
        figure.Owner.SetParent(TempPanel, keepWorldPosition: true);
        lastMark = figure.mark;
        CheckRowsNCols();

        var combo = hub.ComboEngine;
        var scores = hub.ScoreManager;
        var at = figure.Transform.Position;
        if (destroyedLineCount == 0)
        {
            combo?.Decrease();
        }
        else if (combo is not null)
        {
            int c = combo.Combo();
            combo.ShowCombo(at, c, destroyedLineCount);
            int l = GetLineScore();
            if (TutorialBlockManager.Tutorial!.current > 1) _newScore += c + l;
            if (combo.comboX <= 0)
            {
                if (scores is not null) StartRoutine(scores.DisplayScore(at, c + l, destroyedLineCount, 0f));
            }
            else
            {
                // With a combo running the combo's own pop-up shows the points; the panel shakes.
                scores?.ShakeCanvas();
            }
        }
        scores?.Add(_newScore);
        container.Group = null;
        _newScore = 0;

        bool regenerate = true;
        foreach (var slot in containers)
            if (slot.HasGroup) { regenerate = false; break; }
        _regenerated = false;
        bool shownTutorial = false;
        if (regenerate) shownTutorial = DoIfTutorialPassed(GenerateRandomGroups);
        GameSession.Of(World).OnMove(World, Array.IndexOf(containers, container), cells![0].location.X, cells[0].location.Y,
                                     destroyedLineCount, combo?.comboX ?? 0);
        DataSaver.SaveBlocks();
        World.Log.Info(PlacedLine(container.Name));
        CheckFreeSpace(regenerate, shownTutorial);
        return true;
    }

    // "Placed from Slot 1", "Dealt to Slot 0" and so on, made once per slot: the log says each
    // figure dealt and each turn played and stored.
    private readonly Dictionary<string, string> _placedLines = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _dealtLines = new(StringComparer.Ordinal);

    private string PlacedLine(string slot) => SlotLine(_placedLines, "Placed from ", slot);

    private string DealtLine(string slot) => SlotLine(_dealtLines, "Dealt to ", slot);

    private static string SlotLine(Dictionary<string, string> lines, string prefix, string slot)
    {
        if (lines.TryGetValue(slot, out var line)) return line;
        line = prefix + slot;
        if (lines.Count < 16) lines[slot] = line;
        return line;
    }
}
