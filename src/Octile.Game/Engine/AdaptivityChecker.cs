using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Redoes the layout when the canvas is not what it was at start-up: the board and its copies, the
/// hub's unit conversion, and the sizes of the figures and tiles already on screen. Its own check
/// runs 5 s after its first frame and every 10 s after that, with extra checks 0.1 s and 10 s after
/// an adaptation; once three adaptations are done it only works while the canvas differs from its
/// size at start-up.
/// A desktop window can be resized at any moment, so the checker also watches the window, the
/// canvas and the banner under the game every frame, and adapts at once, in the same frame, when
/// any of them changes.
/// Its update phase comes before the controls and the drag, so a drag that frame already sees the new layout.
/// </summary>
public sealed class AdaptivityChecker : Component
{
    /// <summary>The board's layout step; each board layout stores its own here when created. One for
    /// the running world, doing nothing until set.</summary>
    public static Action AdaptToScreenSize
    {
        get => RunningWorld.Registry.GetOrAdd<Steps>().Board;
        set => RunningWorld.Registry.GetOrAdd<Steps>().Board = value;
    }

    /// <summary>The copies' layout steps; each copy appends its own when created. One for the running
    /// world, doing nothing until set.</summary>
    public static Action ScreenSizeCopiers
    {
        get => RunningWorld.Registry.GetOrAdd<Steps>().Copies;
        set => RunningWorld.Registry.GetOrAdd<Steps>().Copies = value;
    }

    private sealed class Steps
    {
        public Action Board = static () => { };
        public Action Copies = static () => { };
    }

    /// <summary>The canvas size when the checker started.</summary>
    public Vector2 size;

    /// <summary>Position in the cycle of extra checks: 1, 2, 3, then back to 0.</summary>
    public int adapted;

    /// <summary>Adaptations done by the check so far.</summary>
    public int count;

    /// <summary>The portrait column the layout is measured in; refitted before each adaptation.</summary>
    public PlayArea? playArea;

    private Vector2 _watchedCanvas;
    private (int W, int H) _watchedScreen;
    private float _watchedBanner;
    private bool _watching;
    private bool _limitsFitted;

    /// <summary>Adaptations done at once on a change of the window (or of the banner), beside the check's own.</summary>
    public int Immediate { get; private set; }

    protected override void OnFirstFrame()
    {
        var canvas = GameEngine.Engine?.canvas;
        if (canvas is null) return;
        size = canvas.SizeDelta;
        _watchedCanvas = size;
        _watchedScreen = (World.ScreenWidth, World.ScreenHeight);
        _watchedBanner = PlayArea.BannerHeight();
        _watching = true;
        InvokeRepeating(nameof(Adapt), 5f, 10f);
    }

    /// <summary>First of the scene's frame: a resize is adapted to before the controls and the drag measure by it.</summary>
    protected override UpdatePhase Phase => UpdatePhase.Layout;

    protected override void OnFrame()
    {
        if (!_watching) return;
        var canvas = GameEngine.Engine?.canvas;
        if (canvas is null || canvas.IsDestroyed) return;
        if (!_limitsFitted)
        {
            // Every first frame has run by now, the score keeper's measure of the screen with them.
            _limitsFitted = true;
            FitPopupLimits(GameEngine.Engine!);
        }
        // The screen too: a window of the same shape at another size keeps the canvas size but
        // changes every pixel measure.
        var now = canvas.SizeDelta;
        var screen = (World.ScreenWidth, World.ScreenHeight);
        float banner = PlayArea.BannerHeight();
        if (now == _watchedCanvas && screen == _watchedScreen && banner == _watchedBanner) return;
        _watchedCanvas = now;
        _watchedScreen = screen;
        _watchedBanner = banner;
        Immediate++;
        Readapt();
    }

    private void Adapt()
    {
        var canvas = GameEngine.Engine?.canvas;
        if (canvas is null || canvas.IsDestroyed) return;
        if (Vector2.DistanceSquared(canvas.SizeDelta, size) < 1e-10f && count > 2) return;
        Readapt();
        adapted++;
        count++;
        if (adapted <= 1) Invoke(nameof(Adapt), 0.1f);
        else if (adapted <= 3) Invoke(nameof(Adapt), 10f);
        else adapted = 0;
    }

    /// <summary>
    /// One adaptation: the layout steps, the unit conversion, the tray figures rebuilt at the new cell
    /// size, and the tiles on the board resized and put back on their cells.
    /// </summary>
    private void Readapt()
    {
        var hub = GameEngine.Engine;
        if (hub is null || hub.IsDestroyed || hub.canvas is null) return;
        playArea?.Fit();
        AdaptToScreenSize();
        ScreenSizeCopiers();
        // The grid places the cells and the tray's divider sizes the slots in the layout pass; run
        // it now so that the cells' positions below are the new ones, not last frame's.
        World.RunLayout();

        hub.scaler = hub.ComputeScaler();
        var bm = hub.BlockManager;
        if (bm is not null && !bm.IsDestroyed) bm.screenSize = hub.canvas.SizeDelta * 0.5f;
        if (hub.PlayerController is { } player && !player.IsDestroyed) player.size = hub.scaler;
        if (bm is null || bm.IsDestroyed) return;

        var cell = AutoHeight.CellSize;
        var mover = hub.MovementController;
        foreach (var slot in bm.containers)
        {
            if (slot is null || slot.IsDestroyed || !slot.HasGroup || slot.Group is not { } figure || figure.IsDestroyed) continue;
            bool held = slot.Dragging || (mover is not null && mover.IsDragging && mover.Current == slot);
            // A figure in the player's hand keeps its tiles (the drag and its ghost hold on to
            // them); they only take the new size where they are.
            if (held) figure.FitTilesToCellSize();
            // A rebuild that would give the same tiles at the same places is left out: a layout
            // check that finds nothing changed then makes no new objects.
            else if (!figure.MatchesBuild(bm.blockShadow, bm.shadowOffset, bm.alpha)) figure.DestroyBlocks();
        }
        // The ghost of the figure in hand, which lives as long as the drag.
        if (bm.tempGroup is { } ghost && !ghost.IsDestroyed)
            foreach (var tile in ghost.blocks)
                if (!tile.IsDestroyed) tile.Transform.SizeDelta = cell;

        foreach (var keeper in bm.blocks)
        {
            if (keeper.isFree || !keeper.hasTmp || !SceneObject.Exists(keeper.tmp)) continue;
            var rect = keeper.tmp!.Transform;
            rect.SizeDelta = cell;
            rect.Position = keeper.Transform.Position;
        }

        FollowLayoutInPixels(hub, bm);
    }

    /// <summary>
    /// What else the start-up measured in pixels or canvas widths and a resize leaves stale: the
    /// height figures are lifted to and the drag's offset from the pointer, the tiles of an intro
    /// that is playing, and the limits that keep pop-ups on screen.
    /// </summary>
    private void FollowLayoutInPixels(GameEngine hub, BlockManager bm)
    {
        foreach (var keeper in bm.blocks)
        {
            if (keeper.location.Y != 0) continue;
            bm.defaultY = keeper.Transform.Position.Y;
            break;
        }
        if (hub.MovementController is { } mover && !mover.IsDestroyed && mover.Initialised) mover.Init();

        if (hub.IntroManager is { } intro && !intro.IsDestroyed)
        {
            var children = intro.Owner.Children;
            for (int i = 0; i < children.Count; i++)   // by index: a foreach over the list's interface makes an enumerator
            {
                var child = children[i];
                var tile = child.GetComponent<Block>();
                if (tile is null || tile.group is not null || !bm.Keepers.TryGetValue(tile.location, out var keeper)) continue;
                tile.Transform.SizeDelta = AutoHeight.CellSize;
                tile.Transform.Position = keeper.Transform.Position;
            }
        }

        FitPopupLimits(hub);
    }

    /// <summary>
    /// The half width, less a margin, within which pop-ups are kept: the canvas's, measured in the
    /// units of the play area the pop-ups are shown in (the same unless the game had to shrink).
    /// </summary>
    private void FitPopupLimits(GameEngine hub)
    {
        if (hub.ScoreManager is { } scores && !scores.IsDestroyed && scores.Canvas is { } canvas && !canvas.IsDestroyed)
        {
            float scale = playArea?.Scale ?? 1f;
            scores.halfScreen = canvas.Transform.Width / scale * 0.5f - 80f;
            if (hub.ComboEngine is { } combo && !combo.IsDestroyed && combo.halfScreen != -1f)
            {
                combo.halfScreen = scores.halfScreen;
                combo.dotScreen = combo.halfScreen * 0.25f;
            }
        }
    }
}
