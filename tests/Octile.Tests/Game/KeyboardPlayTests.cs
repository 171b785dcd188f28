using System.Numerics;
using Octile.Game;
using Octile.Platform.Input;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>The board played from the keyboard: taking up, moving, dropping and putting back figures.</summary>
public class KeyboardPlayTests
{
    private static KeyboardController Keys(GameHarness g) =>
        g.World.Roots.Select(r => r.GetComponentInChildren<KeyboardController>()).First(k => k is not null)!;

    private static Block TileAt(GameHarness g, int x, int y) => g.Cell(x, y).tmp!.GetComponent<Block>()!;

    /// <summary>Takes up the slot's figure with its number key and moves its box's lower-left corner to cell (x, y) with the arrows.</summary>
    private static void KeyTo(GameHarness g, int slot, int x, int y)
    {
        var k = Keys(g);
        // A full-screen advertisement may cover the tray for a moment: the key takes nothing up then.
        Assert.True(g.Host.RunUntil(() =>
        {
            g.Host.TapKey(Key.Digit1 + slot);
            return k.IsHolding;
        }, 8f), $"key {slot + 1} took up no figure");
        for (int i = 0; i < 16 && k.cell != new Point(x, y); i++)
        {
            var c = k.cell;
            g.Host.TapKey(c.X < x ? Key.Right : c.X > x ? Key.Left : c.Y < y ? Key.Up : Key.Down);
        }
        Assert.Equal(new Point(x, y), k.cell);
        // Let the figure glide in, as a player would see it settle.
        g.Host.RunSeconds(0.3f);
    }

    /// <summary>The first slot and box corner where the slot's whole figure fits, or null.</summary>
    internal static (int Slot, int X, int Y)? FindMove(GameHarness g)
    {
        for (int s = 0; s < 3; s++)
        {
            var f = g.Slots[s].Group;
            if (f is null) continue;
            var shape = f.blockLocations;
            int minX = shape.Min(p => p.X), minY = shape.Min(p => p.Y);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    if (shape.All(p => x + p.X - minX is >= 0 and <= 7 && y + p.Y - minY is >= 0 and <= 7
                                       && g.Cell(x + p.X - minX, y + p.Y - minY).isFree))
                        return (s, x, y);
        }
        return null;
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void A_whole_game_played_by_keys_alone_keeps_the_rules_and_ends_with_one_Lost(int seed)
    {
        using var g = new GameHarness(seed);
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        int moves = 0;
        float lastScore = 0;
        while (!g.Board.Lost && moves < 300)
        {
            var move = FindMove(g);
            Assert.True(move is not null, $"no move after {moves} moves, yet the game goes on");
            var (slot, x, y) = move!.Value;
            var figure = g.Slots[slot].Group!;
            int tiles = figure.blockLocations.Length;
            int minX = figure.blockLocations.Min(p => p.X), minY = figure.blockLocations.Min(p => p.Y);
            var targets = figure.blockLocations.Select(p => g.Cell(x + p.X - minX, y + p.Y - minY)).ToArray();
            KeyTo(g, slot, x, y);
            Assert.True(g.Board.tempGroup!.Owner.ActiveSelf, $"move {moves}: no ghost where the figure fits");
            g.Host.TapKey(moves % 2 == 0 ? Key.Enter : Key.Space);
            moves++;

            Assert.False(Keys(g).IsHolding);
            float score = g.Hub.ScoreManager!.score;
            Assert.True(score >= lastScore + tiles, $"move {moves}: score {score} after {lastScore}");
            // The figure went onto the cells the keys chose: each holds one of its tiles, or was
            // cleared with a line, which then scored more than the tiles alone.
            foreach (var cell in targets)
                Assert.True(cell.isFree ? score > lastScore + tiles : figure.blocks.Any(b => b.Owner == cell.tmp),
                            $"move {moves}: cell {cell.location} does not hold the figure");
            lastScore = score;
            foreach (var cell in g.Board.blocks)
                Assert.Equal(!cell.isFree, cell.hasTmp && cell.tmp!.IsAlive);
            g.Host.RunSeconds(0.4f);
        }
        Assert.True(g.Board.Lost, $"still playing after {moves} moves");
        Assert.Null(FindMove(g));
        Assert.Equal(1, g.Host.Log.Count("Lost"));
        Assert.True(moves >= 5);
    }

    /// <summary>Plays by keys alone, always the first move that fits, until no figure fits; returns the moves made.</summary>
    private static int PlayByKeysUntilStuck(GameHarness g)
    {
        int moves = 0;
        while (FindMove(g) is (int slot, int x, int y) && moves < 300)
        {
            KeyTo(g, slot, x, y);
            g.Host.TapKey(Key.Enter);
            moves++;
            g.Host.RunSeconds(0.4f);
        }
        return moves;
    }

    [Fact]
    public void Keys_alone_take_the_revive_play_on_decline_the_second_offer_and_restart_from_the_lose_panel()
    {
        var quick = new Octile.Platform.Ads.LocalAdSettings
        {
            InitDelay = 0.1f, LoadLatency = 0.2f, InterstitialCloseDelay = 1f, RewardedDuration = 1f, AutoCloseAfter = 0.2f,
        };
        using var g = new GameHarness(24, ads: w => new Octile.Platform.Ads.LocalAdNetwork(w, quick));
        g.RunToFirstTray();
        var ads = GoogleAdsManager.Instance!;
        Assert.True(g.Host.RunUntil(() => ads.IsRewardedAwaible(), 3f), "no rewarded advertisement loaded");
        g.Host.RunSeconds(0.5f);
        var panels = Settings.Preferences!;

        Assert.True(PlayByKeysUntilStuck(g) >= 5);
        Assert.True(g.Host.RunUntil(() => panels.Counting, 3f), "no revive offer");
        var taken = g.Board.blocks.Where(c => !c.isFree).Select(c => c.location).ToArray();
        float score = g.Hub.ScoreManager!.score;
        g.Host.TapKey(Key.Enter);
        Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.Group?.Name.StartsWith("help", StringComparison.Ordinal) == true), 6f),
                    "the revive dealt no help figures");
        Assert.Equal(taken, g.Board.blocks.Where(c => !c.isFree).Select(c => c.location).ToArray());
        Assert.Equal(score, g.Hub.ScoreManager.score);

        // Play on with the keys; at the second loss the offer is declined with Escape.
        g.Host.RunSeconds(0.5f);
        PlayByKeysUntilStuck(g);
        Assert.True(g.Host.RunUntil(() => panels.Counting || panels.LosePanelShown, 3f), "the second loss showed nothing");
        if (panels.Counting) g.Host.TapKey(Key.Escape);
        Assert.True(g.Host.RunUntil(() => panels.LosePanelShown, 3f));

        var oldHub = g.Hub;
        g.Host.TapKey(Key.Enter);
        Assert.True(g.Host.RunUntil(() => GameEngine.Engine != oldHub && GameEngine.Engine?.BlockManager is { } bm
                                           && bm.containers.All(s => s.HasGroup), 15f), "Enter on the lose panel did not restart");
        Assert.Equal(0f, g.Hub.ScoreManager!.score);
        Assert.All(g.Board.blocks, c => Assert.True(c.isFree));
        // And the new game takes keys too.
        g.Host.RunSeconds(0.5f);
        g.Host.TapKey(Key.Digit2);
        Assert.True(Keys(g).IsHolding);
    }

    [Fact]
    public void A_fresh_installation_s_tutorial_is_played_through_by_keys()
    {
        using var g = new GameHarness(tutorial: true);
        for (int step = 0; step < 3; step++)
        {
            Assert.True(g.Host.RunUntil(() => g.Slots[1].HasGroup && g.Slots[1].Group!.Transform.LocalScale.X > 0.45f, 8f), $"step {step} dealt no figure");
            g.Host.RunSeconds(0.3f);
            var move = FindMove(g);
            Assert.True(move is (1, _, _), $"step {step}: the figure is expected in the middle slot, found {move}");
            KeyTo(g, 1, move!.Value.X, move.Value.Y);
            g.Host.TapKey(Key.Space);
            Assert.False(Keys(g).IsHolding);
            Assert.Equal(step + 1, g.Host.Preferences.GetInt("tutorial", 0));
        }
        Assert.All(g.Board.blocks, c => Assert.True(c.isFree));
        Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 3f));
    }

    [Fact]
    public void A_key_held_figure_shows_the_drags_ghost_and_line_preview_and_its_drop_clears_the_line()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(3, 4));
        var sprites = BlockImageContainer.Container!.markImages;
        Deal(g, 1, Mark.Pink, (0, 0));
        KeyTo(g, 1, 4, 3);

        var ghost = g.Board.tempGroup!;
        Assert.True(ghost.Owner.ActiveSelf);
        Assert.Equal(g.Cell(4, 3).Transform.Position, ghost.blocks[0].Transform.Position);
        Assert.All(Row(3, 4), c => Assert.Same(sprites[Mark.Pink], TileAt(g, c.Item1, c.Item2).Image.Sprite));
        // The figure hovers over its cell, not on it: the ghost shows beneath.
        var held = g.Slots[1].Group!.blocks[0].Transform.WorldRect;
        Assert.True(held.Center.Y > g.CellCentre(4, 3).Y && g.Cell(4, 3).Transform.WorldRect.Contains(held.Center));
        var cursor = Keys(g).cursor!;
        Assert.True(cursor.Owner.ActiveInHierarchy);
        Assert.True(cursor.Transform.WorldRect.Contains(g.CellCentre(4, 3)) && !cursor.Transform.WorldRect.Contains(g.CellCentre(5, 3)));
        Assert.Equal(Keys(g).cursorFits, cursor.Color);

        g.Host.TapKey(Key.Enter);
        Assert.False(g.Slots[1].HasGroup);
        Assert.All(Row(3), c => Assert.True(g.Cell(c.Item1, c.Item2).isFree));
        Assert.Equal(11f, g.Hub.ScoreManager!.score, 3);   // one tile and one line
        Assert.False(cursor.Owner.ActiveSelf);
        Assert.Equal(1, g.Host.Log.Count("Begin: " + g.Slots[1].Name));
    }

    [Fact]
    public void A_figure_that_fits_nowhere_can_be_taken_up_and_moved_but_its_drop_is_refused()
    {
        using var g = GameHarness.Started();
        // A checkerboard: no two neighbouring cells are free, so a pair fits nowhere.
        Fill(g, Mark.Gray, Enumerable.Range(0, 64).Select(i => (i % 8, i / 8)).Where(c => (c.Item1 + c.Item2) % 2 == 0).ToArray());
        var pair = Deal(g, 0, Mark.Blue, (0, 0), (1, 0));
        float score = g.Hub.ScoreManager!.score;
        int free = g.Board.blocks.Count(c => c.isFree);

        KeyTo(g, 0, 2, 5);
        Assert.False(g.Board.tempGroup!.Owner.ActiveSelf);
        Assert.Equal(Keys(g).cursorRefused, Keys(g).cursor!.Color);
        g.Host.TapKey(Key.Enter);

        Assert.False(Keys(g).IsHolding);
        Assert.Same(pair, g.Slots[0].Group);
        Assert.Equal(free, g.Board.blocks.Count(c => c.isFree));
        Assert.Equal(score, g.Hub.ScoreManager.score);
        Assert.True(g.Board.tempGroup is null || g.Board.tempGroup.IsDestroyed);
        g.Host.RunSeconds(0.4f);
        Assert.Equal(Vector2.Zero, pair.Transform.AnchoredPosition);
        Assert.Equal(g.Board.blockScale, pair.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Escape_puts_the_figure_back_with_the_highlighted_tiles_restored_and_is_left_to_others_when_nothing_is_held()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(0, 7));
        var sprites = BlockImageContainer.Container!.markImages;
        var single = Deal(g, 2, Mark.Green, (0, 0));
        KeyTo(g, 2, 7, 0);
        Assert.Same(sprites[Mark.Green], TileAt(g, 0, 0).Image.Sprite);

        g.Host.TapKey(Key.Escape);
        Assert.False(Keys(g).IsHolding);
        Assert.All(Row(0, 7), c => Assert.Same(sprites[Mark.Gray], TileAt(g, c.Item1, c.Item2).Image.Sprite));
        Assert.True(g.Cell(7, 0).isFree);
        g.Host.RunSeconds(0.4f);
        Assert.Equal(Vector2.Zero, single.Transform.AnchoredPosition);

        // With nothing held the press is left to the panels: it opens the settings, and closes them.
        var panels = Settings.Preferences!;
        Assert.False(panels.SettingsOpen);
        g.Host.TapKey(Key.Escape);
        Assert.True(panels.SettingsOpen);
        g.Host.TapKey(Key.Escape);
        Assert.False(panels.SettingsOpen);
        // While a figure is held the keyboard play takes the press first.
        g.Host.TapKey(Key.Digit3);
        Assert.True(Keys(g).IsHolding);
        g.Host.TapKey(Key.Escape);
        Assert.False(Keys(g).IsHolding);
        Assert.False(panels.SettingsOpen);
    }

    [Fact]
    public void Tab_and_the_number_keys_choose_among_the_figures_putting_back_the_one_held_before()
    {
        using var g = GameHarness.Started();
        var k = Keys(g);
        var mc = g.Hub.MovementController!;
        g.Host.TapKey(Key.Tab);
        Assert.Same(g.Slots[0], mc.Current);
        g.Host.TapKey(Key.Tab);
        Assert.Same(g.Slots[1], mc.Current);
        g.Host.TapKey(Key.LeftShift, Key.Tab);
        Assert.Same(g.Slots[0], mc.Current);
        g.Host.TapKey(Key.Digit3);
        Assert.Same(g.Slots[2], mc.Current);
        Assert.True(k.IsHolding);
        // Only the held figure is off its slot; the others rest at tray scale on their way back.
        g.Host.RunSeconds(0.4f);
        Assert.Equal(g.Board.blockScale, g.Slots[0].Group!.Transform.LocalScale.X, 3);
        Assert.Equal(g.Board.blockScale, g.Slots[1].Group!.Transform.LocalScale.X, 3);
        Assert.Equal(Vector2.Zero, g.Slots[1].Group!.Transform.AnchoredPosition);

        // An empty slot's key takes nothing up and keeps the held figure.
        Drags.Clear(g, 0);
        g.Host.TapKey(Key.Digit1);
        Assert.Same(g.Slots[2], mc.Current);
        // Tab skips the empty slot.
        g.Host.TapKey(Key.Tab);
        Assert.Same(g.Slots[1], mc.Current);
    }

    [Fact]
    public void A_drop_tapped_before_the_figure_has_finished_its_lift_lands_on_the_chosen_cells()
    {
        using var g = GameHarness.Started();
        var figure = Deal(g, 0, Mark.Orange, (0, 0), (1, 0), (2, 0), (3, 0), (0, 1), (0, 2));
        var k = Keys(g);
        g.Host.TapKey(Key.Digit1);
        var c = k.cell;
        // Enter in the very next frame: the figure is still small and on its way up from the tray.
        g.Host.TapKey(Key.Enter);
        Assert.False(g.Slots[0].HasGroup);
        foreach (var p in figure.blockLocations)
        {
            var cell = g.Cell(c.X + p.X, c.Y + p.Y);
            Assert.False(cell.isFree);
            Assert.Same(cell.tmp, figure.blocks.Single(b => b.location == p).Owner);
        }
        Assert.Equal(58, g.Board.blocks.Count(b => b.isFree));
    }

    [Fact]
    public void A_held_arrow_repeats_and_the_figure_stays_whole_on_the_board()
    {
        using var g = GameHarness.Started();
        Deal(g, 0, Mark.Red, (0, 0), (1, 0), (2, 0));
        var k = Keys(g);
        g.Host.TapKey(Key.Digit1);
        g.Host.KeyDown(Key.Right);
        g.Host.RunSeconds(1.5f);
        // Three columns wide: its corner stops at column 5.
        Assert.Equal(5, k.cell.X);
        g.Host.KeyUp(Key.Right);
        g.Host.KeyDown(Key.Left);
        g.Host.RunSeconds(0.2f);
        // Within the repeat delay a held key has moved one cell.
        Assert.Equal(4, k.cell.X);
        g.Host.RunSeconds(1.5f);
        Assert.Equal(0, k.cell.X);
        g.Host.KeyUp(Key.Left);
        // Three taps that all fall between two frames are three steps.
        int y = k.cell.Y;
        g.Host.TapKey(Key.Up, 3);
        Assert.Equal(y + 3, k.cell.Y);
        for (int i = 0; i < 12; i++) g.Host.TapKey(Key.Up);
        Assert.Equal(7, k.cell.Y);
        Assert.True(g.Board.IsValid(g.Slots[0].Group));
    }

    [Fact]
    public void Keys_wait_while_the_pointer_drags_and_the_pointer_waits_while_keys_hold_a_figure()
    {
        using var g = GameHarness.Started();
        var mc = g.Hub.MovementController!;
        g.Host.Press(g.Slots[0].Transform.WorldRect.Center);
        g.Host.MoveTo(g.CellCentre(3, 3), 10);
        g.Host.TapKey(Key.Digit2);
        Assert.Same(g.Slots[0], mc.Current);
        Assert.False(mc.IsKeyDrag);
        g.Host.Release();

        g.Host.RunSeconds(0.4f);
        g.Host.TapKey(Key.Digit2);
        Assert.True(mc.IsKeyDrag);
        g.Host.RunSeconds(0.5f);
        var held = g.Slots[1].Group!;
        var at = held.Transform.Position;
        // A press on another slot and a release change nothing while the keys hold the figure.
        g.Host.Press(g.Slots[2].Transform.WorldRect.Center);
        g.Host.MoveTo(g.CellCentre(0, 0), 10);
        g.Host.Release();
        Assert.True(mc.IsKeyDrag);
        Assert.Same(g.Slots[1], mc.Current);
        Assert.Equal(at, held.Transform.Position);
    }
}
