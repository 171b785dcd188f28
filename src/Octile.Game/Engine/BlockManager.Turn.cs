namespace Octile.Game;

public sealed partial class BlockManager
{
    /// <summary>Set once no tray figure fits; the board then takes no more drags.</summary>
    public bool Lost { get; private set; }

    /// <summary>
    /// Resolves one turn: the released figure's tiles occupy the cells of the last preview pass,
    /// full lines clear, the combo moves, the points are shown and added, the slot empties, the
    /// tray refills when empty, the game is stored, and the board is tested for remaining space.
    /// The caller has checked <see cref="IsValid"/> at the release position and removed the ghost.
    /// </summary>
    public void Move(BlockContainer container)
    {
        var figure = container.Group!;
        var hub = GameEngine.Engine!;
        SoundManager.Manager?.PlaySound(AudioIds.Placed);
        TransformHelper.ApplyToChildren(figure.Owner, child => PinTopLeft(child.Transform));
        // The drop occupies the cells of the last preview pass at this position. A caller that ran
        // no preview pass (the slot's own handlers) has the cells the placement test just found.
        if (lastRaycasts.Count != figure.blocks.Length && raycasts.Count == figure.blocks.Length)
        {
            lastRaycasts.Clear();
            lastRaycasts.AddRange(raycasts);
        }
        SetBlocksPosition(figure, figure, true);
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
        DataSaver.SaveBlocks();
        CheckFreeSpace(regenerate, shownTutorial);
    }
}
