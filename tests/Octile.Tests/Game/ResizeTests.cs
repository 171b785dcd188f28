/*
 * Changes the window's size at different moments of a game and checks that the layout follows.
 * Most tests resize, run one frame for the game to adapt, and then read rectangles in window
 * pixels. The strongest checks record a whole layout and compare it with that of a second game
 * started at the target size. Those two games run one after the other, and whatever is read from
 * statics, such as the cell size, must be copied before the second one starts. Further tests cover
 * the timed checks, a figure in hand, the panels, a tall banner and the intro.
 */
using System.Numerics;
using Octile.Game;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Game;

/// <summary>The game scene's layout checker and what a window of another shape does to a running game.</summary>
public class ResizeTests
{
    [Fact]
    public void The_check_adapts_at_five_five_point_one_and_fifteen_seconds_then_only_while_the_canvas_differs()
    {
        using var g = new GameHarness();
        // Gives the checker together with the time its schedule counts from; the times below are
        // relative to that start.
        var checker = g.CheckerFromFirstFrame(out double start);
        var counts = new List<(double At, int Count)>();
        int last = 0;
        while (g.World.Time.Now < start + 40.0)
        {
            g.Host.RunFrame();
            // Only a change of the count is recorded, with the time of the frame that showed it.
            // The assignment inside the tuple also moves the mark forward, so an unchanged count
            // adds nothing.
            if (checker.count != last) counts.Add((g.World.Time.Now - start, last = checker.count));
        }
        Assert.Equal(new[] { 1, 2, 3 }, counts.Select(c => c.Count));
        Assert.Equal(new[] { 5.0, 5.1, 15.0 }, counts.Select(c => Math.Round(c.At, 1)));
        Assert.Equal(3, checker.adapted);
        Assert.Equal(0, checker.Immediate);

        // A window of another shape: adapted to at once, and from then on every check adapts again.
        g.World.SetScreenSize(400, 1000);
        // One frame is enough for the change of size to be noticed, outside the timed schedule.
        g.Host.RunFrame();
        Assert.Equal(1, checker.Immediate);
        // Only the times are cleared. The last count is kept, so the next loop records new
        // adaptations and not the first three again.
        counts.Clear();
        while (g.World.Time.Now < start + 66.0)
        {
            g.Host.RunFrame();
            if (checker.count != last) counts.Add((g.World.Time.Now - start, last = checker.count));
        }
        // 45: the fourth adaptation ends the cycle; 55 and 55.1 start the next, 65 and 65.1 end it.
        Assert.Equal(new[] { 45.0, 55.0, 55.1, 65.0, 65.1 }, counts.Select(c => Math.Round(c.At, 1)));
        // The cycle that ended at 65.1 s has set its own counter back to 0, while the total count
        // goes on. The immediate adaptation stays at one, as there was one resize.
        Assert.Equal(0, checker.adapted);
        Assert.Equal(1, checker.Immediate);
    }

    /// <summary>How the first slot's figure is held while the window changes.</summary>
    public enum Hold { Pointer, SlotHandlers }

    /// <summary>
    /// Holds a figure in two ways, since both must protect it from being rebuilt: by a real press
    /// and move, which goes through the movement controller, and by calling the slot's drag handler
    /// directly.
    /// </summary>
    [Theory]
    [InlineData(Hold.Pointer)]
    [InlineData(Hold.SlotHandlers)]
    public void A_resize_rebuilds_the_tray_figures_at_the_new_size_but_only_resizes_the_one_in_hand(Hold hold)
    {
        using var g = GameHarness.Started();
        var held = g.Slots[0].Group!;
        if (hold == Hold.Pointer)
        {
            g.Host.Press(g.Slots[0].Transform.WorldRect.Center);
            g.Host.MoveTo(g.CellCentre(3, 3), 10);
            Assert.True(g.Hub.MovementController!.IsDragging);
        }
        else
        {
            g.Slots[0].OnBeginDrag(null);
            g.Host.RunSeconds(0.1f);
            Assert.True(g.Slots[0].Dragging);
        }
        // The tiles are copied into arrays before the resize, so that afterwards the old objects
        // can be asked whether they were destroyed or kept.
        var heldTiles = held.AllMade.ToArray();
        var otherTiles = g.Slots.Skip(1).Select(s => s.Group!.AllMade.ToArray()).ToArray();
        var oldCell = AutoHeight.CellSize;

        g.World.SetScreenSize(400, 1000);
        g.Host.RunFrame();

        var cell = AutoHeight.CellSize;
        Assert.NotEqual(oldCell, cell);
        // A 400x1000 window makes a canvas 768 units wide; the play area is never narrower than its least width.
        float area = Math.Max(768f, GameSceneLayout.PlayAreaMinWidth);
        // The board is the play area less a margin and an inset on both sides, shared among eight
        // cells. The one number is used for width and height, so cells are square.
        Assert.Equal(new Vector2((area - 2 * GameSceneLayout.SideMargin - 2 * GameSceneLayout.BoardInset) / 8f), cell);
        for (int i = 1; i < 3; i++)
        {
            var figure = g.Slots[i].Group!;
            Assert.All(otherTiles[i - 1], b => Assert.True(b.IsDestroyed));
            // Each location of a figure has a tile and a shadow, hence twice as many; a pair has
            // four. A larger number would mean that old pieces were left in the list.
            Assert.Equal(2 * figure.blockLocations.Length, figure.AllMade.Count);
            Assert.All(figure.AllMade, b => Assert.Equal(cell, b.Transform.SizeDelta));
        }
        // The figure in hand keeps every tile and shadow, now at the new size, and laid out for it.
        Assert.Same(held, g.Slots[0].Group);
        // The same pieces in the same order: resizing must not replace or reorder what is being
        // dragged.
        Assert.Equal(heldTiles, held.AllMade);
        Assert.All(heldTiles, b => Assert.False(b.IsDestroyed));
        Assert.All(heldTiles, b => Assert.Equal(cell, b.Transform.SizeDelta));
        // The highest coordinates give the figure's middle, about which the tiles are laid out. In
        // a figure two cells wide the highest X is 1, so the tiles stand at -0.5 and +0.5 cell
        // widths; a single tile stands at 0.
        int maxX = held.blockLocations.Max(p => p.X), maxY = held.blockLocations.Max(p => p.Y);
        for (int i = 0; i < held.blocks.Length; i++)
        {
            var p = held.blockLocations[i];
            Assert.Equal(new Vector2(cell.X * (p.X - maxX / 2f), cell.Y * (p.Y - maxY / 2f)), held.blocks[i].Transform.AnchoredPosition);
        }
        // The ghost on the board has to follow as well, or it would no longer match the cells it
        // is shown over.
        Assert.All(g.Board.tempGroup!.blocks, b => Assert.Equal(cell, b.Transform.SizeDelta));
    }

    /// <summary>Where everything stands on screen, in window pixels.</summary>
    private sealed record Picture(RectF[] Cells, RectF[] Slots, RectF Score, RectF Best, RectF Backdrop, Vector2[] TrayTiles,
                                  float Scaler, Vector2 HalfCanvas, float PopupLimit, float LiftOffset);

    /// <summary>
    /// Collects the layout into plain values, so that it can still be compared after its game has
    /// been disposed.
    /// </summary>
    private static Picture Take(GameHarness g)
    {
        // Looks through the descendants of the scene's roots and takes the first match; a missing
        // name throws.
        RectF Find(string name) => g.World.Roots.SelectMany(GameHarness.Descendants).First(o => o.Name == name).Transform.WorldRect;
        // The third slot is read because the tests deal and drop from the first two only. An empty
        // slot gives an empty array, which the length comparison then reports.
        var trayTiles = (g.Slots[2].Group?.blocks ?? Array.Empty<Block>())
                               .Select(b => new Vector2(b.Transform.WorldRect.Width, b.Transform.WorldRect.Height)).ToArray();
        return new Picture(g.Board.blocks.Select(c => c.Transform.WorldRect).ToArray(),
                           g.Slots.Select(s => s.Transform.WorldRect).ToArray(),
                           Find("ScoreDisplay"), Find("Best"), Find("BoardBackdrop"), trayTiles,
                           g.Hub.scaler, g.Board.screenSize, g.Hub.ScoreManager!.halfScreen, g.Hub.MovementController!.Offset.Y);
    }

    /// <summary>
    /// The edges count as inside, with a hundredth of a pixel of slack for rounding: in a 400-pixel
    /// window a right edge at 400.005 passes, one at 400.02 does not.
    /// </summary>
    private static bool Inside(RectF r, int w, int h) => r.X >= -0.01f && r.Y >= -0.01f && r.XMax <= w + 0.01f && r.YMax <= h + 0.01f;

    /// <summary>
    /// Compares position and size separately, each to within 0.05 pixels, so a rectangle that has
    /// the right place but the wrong size fails.
    /// </summary>
    private static void Near(RectF a, RectF b, string what)
    {
        const float d = 0.05f;
        Assert.True(Math.Abs(a.X - b.X) < d && Math.Abs(a.Y - b.Y) < d && Math.Abs(a.Width - b.Width) < d && Math.Abs(a.Height - b.Height) < d,
                    $"{what}: {a} against {b}");
    }

    /// <summary>
    /// Plays at the default size, resizes, and compares the result with a game that has known only
    /// the target size. The sizes run from very narrow to very wide, so that both the width and the
    /// height get to be the tight side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(400, 1000)]
    [InlineData(1080, 1920)]
    [InlineData(360, 1280)]
    [InlineData(1600, 500)]
    public void After_a_resize_the_game_stands_as_one_started_at_that_size_whole_on_screen(int w, int h)
    {
        Picture resized, fresh;
        BlockKeeper placedOn;
        using (var g = GameHarness.Started())
        {
            var f = Drags.Deal(g, 0, Mark.Blue, (0, 0), (1, 0));
            // Puts the pair on (2, 5) and (3, 5) before the resize, so that there are tiles on the
            // board which have to move with their cells.
            Drags.DragTo(g, 0, 0, 2, 5);
            placedOn = g.Cell(2, 5);
            Assert.False(placedOn.isFree);
            g.World.SetScreenSize(w, h);
            g.Host.RunFrame();
            // Taken before the second drop, so the picture shows the layout straight after the
            // resize.
            resized = Take(g);
            // The tiles on the board sit on their cells, at the cells' new size.
            foreach (var (x, y) in new[] { (2, 5), (3, 5) })
            {
                var keeper = g.Cell(x, y);
                var tile = keeper.tmp!.GetComponent<Block>()!;
                Near(tile.Transform.WorldRect, keeper.Transform.WorldRect, $"tile on ({x}, {y})");
            }
            // And a drop made now lands on the cell it is shown over.
            Drags.Deal(g, 1, Mark.Red, (0, 0));
            // Aims by the cells' new positions. A drag offset or scale left over from the old
            // window would bring the tile down on another cell.
            Drags.DragTo(g, 1, 0, 6, 1);
            Assert.False(g.Cell(6, 1).isFree);
            Assert.Equal(Mark.Red, g.Cell(6, 1).tmp!.GetComponent<Block>()!.mark);
        }
        // The size is set before the scene loads, so nothing in this game has been laid out for
        // another window.
        using (var g = new GameHarness(beforeLoad: host => host.World.SetScreenSize(w, h)))
        {
            g.RunToFirstTray();
            g.Host.RunSeconds(0.5f);
            Drags.Deal(g, 0, Mark.Blue, (0, 0), (1, 0));
            fresh = Take(g);
        }

        for (int i = 0; i < 64; i++) Near(resized.Cells[i], fresh.Cells[i], $"cell {i}");
        for (int i = 0; i < 3; i++) Near(resized.Slots[i], fresh.Slots[i], $"slot {i}");
        Near(resized.Score, fresh.Score, "score display");
        Near(resized.Backdrop, fresh.Backdrop, "board backdrop");
        Assert.Equal(fresh.Scaler, resized.Scaler, 5);
        // Compared exactly, while the values below it are allowed rounding differences.
        Assert.Equal(fresh.HalfCanvas, resized.HalfCanvas);
        Assert.Equal(fresh.PopupLimit, resized.PopupLimit, 2);
        Assert.Equal(fresh.LiftOffset, resized.LiftOffset, 2);
        Assert.Equal(fresh.TrayTiles.Length, resized.TrayTiles.Length);
        for (int i = 0; i < fresh.TrayTiles.Length; i++)
            Assert.True(Vector2.Distance(fresh.TrayTiles[i], resized.TrayTiles[i]) < 0.05f, $"tray tile {i}: {resized.TrayTiles[i]} against {fresh.TrayTiles[i]}");

        // Whole and on screen: a square board of square cells, the slots side by side below it, the
        // score display and the best score above it, nothing outside the window.
        Assert.All(resized.Cells, c => Assert.True(Inside(c, w, h), $"cell {c} outside {w}x{h}"));
        Assert.All(resized.Cells, c => Assert.Equal(c.Width, c.Height, 2));
        Assert.All(resized.Slots, s => Assert.True(Inside(s, w, h), $"slot {s} outside {w}x{h}"));
        Assert.True(Inside(resized.Score, w, h) && Inside(resized.Best, w, h), $"score {resized.Score}, best {resized.Best}");
        Assert.True(Inside(resized.Backdrop, w, h));
        Assert.Equal(resized.Backdrop.Width, resized.Backdrop.Height, 2);
        // A slot may begin no further left than the right edge of the one before it, so the slots
        // neither overlap nor change order.
        for (int i = 1; i < 3; i++) Assert.True(resized.Slots[i].X >= resized.Slots[i - 1].XMax - 0.05f);
        // Y grows upwards: the highest slot edge must lie under the lowest cell edge, and the
        // score's lower edge above the highest cell.
        Assert.True(resized.Slots.Max(s => s.YMax) <= resized.Cells.Min(c => c.Y) + 0.05f);
        Assert.True(resized.Score.Y >= resized.Cells.Max(c => c.YMax) - 0.05f);
        // Centred across the window.
        float left = resized.Cells.Min(c => c.X), right = resized.Cells.Max(c => c.XMax);
        Assert.Equal(w / 2f, (left + right) / 2f, 1);
    }

    /// <summary>
    /// Restarts after the resize instead of playing on, which shows that a newly loaded game takes
    /// its measures from the present window and not from those of the first load.
    /// </summary>
    [Fact]
    public void A_restart_after_a_resize_lays_the_new_game_out_for_the_window_as_it_is()
    {
        const int w = 400, h = 1000;
        Picture restarted, fresh;
        Vector2 restartedCell, freshCell;
        using (var g = GameHarness.Started())
        {
            g.World.SetScreenSize(w, h);
            // Lets the running game adapt first; the restart then loads a second time at the same
            // size.
            g.Host.RunFrame();
            g.Hub.RestartLevel();
            g.Host.RunFrames(2);
            g.RunToFirstTray();
            g.Host.RunSeconds(0.5f);
            restarted = Take(g);
            // The cell size is static and the next harness overwrites it, so it is copied here.
            restartedCell = AutoHeight.CellSize;
            Assert.All(g.Slots.SelectMany(s => s.Group!.AllMade), b => Assert.Equal(restartedCell, b.Transform.SizeDelta));
        }
        using (var g = new GameHarness(beforeLoad: host => host.World.SetScreenSize(w, h)))
        {
            g.RunToFirstTray();
            fresh = Take(g);
            freshCell = AutoHeight.CellSize;
        }
        Assert.Equal(freshCell, restartedCell);
        for (int i = 0; i < 64; i++) Near(restarted.Cells[i], fresh.Cells[i], $"cell {i}");
        for (int i = 0; i < 3; i++) Near(restarted.Slots[i], fresh.Slots[i], $"slot {i}");
        Near(restarted.Score, fresh.Score, "score display");
        Assert.Equal(fresh.Scaler, restarted.Scaler, 5);
        Assert.Equal(fresh.HalfCanvas, restarted.HalfCanvas);
        Assert.Equal(fresh.LiftOffset, restarted.LiftOffset, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 1280)]
    [InlineData(400, 1000)]
    [InlineData(1600, 500)]
    public void Every_panel_stands_whole_on_screen_after_a_resize(int w, int h)
    {
        using var g = GameHarness.Started();
        g.World.SetScreenSize(w, h);
        g.Host.RunFrame();
        var settings = Settings.Preferences!;
        // The no-space label sits inside its panel, so its parent is taken; the revive component
        // is on the panel itself.
        var panels = new[] { settings.settingsPanel!, settings.losePanel!, settings.revivePanel!.Owner, settings.noSpace!.Owner.Parent! };
        foreach (var panel in panels)
        {
            panel.SetActive(true);
            // Lays the panel out at once, without running a frame, so that the rectangles read
            // next belong to the panel as just shown.
            g.World.RunLayout();
            // Only active objects that draw an image or text are measured; a bare container may
            // have any size without being seen.
            var parts = GameHarness.Descendants(panel).Where(o => o.ActiveInHierarchy && (o.GetComponent<Image>() is not null || o.GetComponent<TextLabel>() is not null))
                                          .Select(o => (o.Name, Rect: o.Transform.WorldRect)).ToArray();
            // A veil may reach past the window's edges: it covers everything behind the panel.
            parts = parts.Where(p => !(p.Rect.X <= 0f && p.Rect.Y <= 0f && p.Rect.XMax >= w && p.Rect.YMax >= h)).ToArray();
            // Without this, a panel whose parts were all left out as veils would pass the next
            // check with nothing to look at.
            Assert.NotEmpty(parts);
            Assert.All(parts, p => Assert.True(Inside(p.Rect, w, h), $"{panel.Name}/{p.Name} at {p.Rect} is not inside {w}x{h}"));
            // Hidden again, so that the next panel is measured on its own.
            panel.SetActive(false);
        }
    }

    [Fact]
    public void A_banner_taller_than_the_room_under_the_tray_lifts_the_game_clear_of_it_at_once()
    {
        using var g = GameHarness.Started();
        var before = g.Slots[0].Transform.WorldRect;
        // The banner height is a static function shared with other tests, so it is kept here and
        // put back at the end even if an assertion fails.
        var was = PlayArea.BannerHeight;
        try
        {
            // 150 units, what the local network's banner takes, fits under the tray's halo as it is.
            PlayArea.BannerHeight = static () => 150f;
            // With enough room the tray must not move at all, which rules out a layout that lifts
            // the game for any banner.
            g.Host.RunFrame();
            Near(g.Slots[0].Transform.WorldRect, before, "slot 0 with a 150-unit banner");

            // 480 units (240 pixels of this 960-pixel window) do not: the game is lifted and shrunk.
            PlayArea.BannerHeight = static () => 480f;
            g.Host.RunFrame();
            // The scaler is canvas units to a pixel, 2 in this window, so 480 units reach up to
            // pixel 240.
            float bannerTop = 480f / g.Hub.scaler;
            var halo = g.World.Roots.SelectMany(GameHarness.Descendants).First(o => o.Name == "BlockDrop").Transform.WorldRect;
            Assert.True(halo.Y >= bannerTop - 0.05f, $"the tray's halo reaches down to {halo.Y}, the banner up to {bannerTop}");
            Assert.All(g.Board.blocks, c => Assert.True(Inside(c.Transform.WorldRect, 540, 960)));
            Assert.True(g.World.Roots.SelectMany(GameHarness.Descendants).First(o => o.Name == "Best").Transform.WorldRect.YMax <= 960.05f);
            // The figures in the tray were rebuilt at the board's new cell size, which the tiles on screen show.
            var cell = g.Cell(0, 0).Transform.WorldRect;
            var tile = g.Slots[0].Group!.blocks[0].Transform;
            // Tray figures are drawn at another scale than the board, so the cell's width is
            // multiplied by the ratio of the two scales. At half the board's scale, a 40-pixel
            // cell calls for a 20-pixel tile.
            Assert.Equal(cell.Width * tile.LossyScale.X / g.Cell(0, 0).Transform.LossyScale.X, tile.WorldRect.Width, 2);
        }
        finally { PlayArea.BannerHeight = was; }
    }

    [Fact]
    public void After_a_resize_a_lifted_figure_floats_at_the_height_of_the_bottom_row()
    {
        using var g = GameHarness.Started();
        g.World.SetScreenSize(400, 1000);
        g.Host.RunFrame();

        var figure = g.Slots[1].Group!;
        var slotCentre = g.Slots[1].Transform.WorldRect.Center;
        // A finger: the mouse holds the figure just above the cursor instead.
        g.Host.PointerIsTouch = true;
        g.Host.Press(slotCentre);
        // The finger travels a single pixel, so nearly all the height the figure gains comes from
        // the lift and not from the movement.
        g.Host.MoveTo(slotCentre + new Vector2(0f, 1f), 200);
        // The finger at the tray's height holds the figure at the height of the board's row 0.
        Assert.InRange(figure.Transform.Position.Y - g.Cell(0, 0).Transform.Position.Y, 0f, 1.5f);
        // The board's stored base height must have been taken again from the resized row 0, as a
        // value from the old window would float the figure at the wrong height.
        Assert.Equal(g.Cell(0, 0).Transform.Position.Y, g.Board.defaultY, 3);
    }

    [Fact]
    public void A_resize_while_the_intro_plays_puts_its_tiles_on_the_new_cells()
    {
        // Not run on to the first tray, so the intro is still to come when the test begins to wait
        // for it.
        using var g = new GameHarness();
        var intro = g.Hub.IntroManager ?? throw new InvalidOperationException("no intro");
        Assert.True(g.Host.RunUntil(() => intro.Owner.Children.Any(c => c.GetComponent<Block>() is not null), 3f), "the intro did not start");
        g.World.SetScreenSize(400, 1000);
        g.Host.RunFrame();

        var tiles = intro.Owner.Children.Select(c => c.GetComponent<Block>()).OfType<Block>().ToArray();
        // One tile for each of the 8 * 8 cells; fewer would leave cells untested by the check
        // below.
        Assert.Equal(64, tiles.Length);
        // A tile is matched to its cell by its own location, so the order of the children does not
        // matter.
        Assert.All(tiles, t => Near(t.Transform.WorldRect, g.Cell(t.location.X, t.location.Y).Transform.WorldRect, $"intro tile {t.location}"));
    }
}
