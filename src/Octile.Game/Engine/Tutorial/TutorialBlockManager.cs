using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>
/// The tutorial's step counter. The three tutorial boards and the restore of a stored board are
/// not built yet: the game runs as with the tutorial finished, so the step stays at 3 and the
/// board start-up and the tray gate find nothing to lay.
/// </summary>
public sealed class TutorialBlockManager : Component
{
    // One per thread, like every published instance of the game.
    [ThreadStatic] public static TutorialBlockManager? Tutorial;

    /// <summary>The current tutorial step; 3 and above means finished.</summary>
    public int current = 3;

    protected override void OnCreated() => Tutorial = this;

    /// <summary>Lays the tutorial board or restores the stored one; nothing to lay while the tutorial is finished and no board is stored.</summary>
    public void CheckTutorialAndSave() { }

    /// <summary>Lays the next tutorial board and figure; unreachable while the step stays at 3.</summary>
    public void PutTutorialBlocks() { }
}
