/*
 * Runs the opening animation in a simulated game and checks its tiles, its timing and its
 * hand-over to the first tray. Each test builds its own harness and steps frames until a condition
 * holds, then compares world time against narrow ranges. The board must have its 64 cells before a
 * test occupies any, and the intro makes its tiles about half a second later. Times are ranges
 * because a condition is only seen at the end of a frame.
 */
using Octile.Game;

namespace Octile.Tests.Game;

public class IntroTests
{
    [Fact]
    public void On_an_empty_board_the_intro_lights_all_cells_in_eight_groups_and_deals_the_tray_after_about_four_point_two_seconds()
    {
        using var g = new GameHarness();
        // The board manager's first frame fills its cell index.
        Assert.True(g.Host.RunUntil(() => g.Board.Keepers.Count == 64, 1f));
        double boardStart = g.World.Time.Now;
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroManager!.Tiles.Count > 0, 1f));
        Assert.InRange(g.World.Time.Now - boardStart, 0.49, 0.52);

        var intro = g.Hub.IntroManager!;
        var tiles = intro.Tiles;
        Assert.Equal(64, tiles.Count);
        // Row order without gaps, in the fixed pattern, invisible at first.
        for (int i = 0; i < 64; i++)
        {
            // Index i maps to column i % 8 and row i / 8, so tile 10 belongs at (2, 1).
            Assert.Equal(new Point(i % 8, i / 8), tiles[i].location);
            Assert.Same(BlockImageContainer.Container!.markImages[intro.PatternAt(tiles[i].location)], tiles[i].Image.Sprite);
        }
        // The frame that made them has only begun the first group's fade.
        Assert.All(tiles.Take(8), t => Assert.InRange(t.Image.Color.A, 0, 40));
        Assert.All(tiles.Skip(8), t => Assert.Equal(0, t.Image.Color.A));

        // Group by group: after 0.2 s the first eight are lit and the second eight are still dark.
        g.Host.RunSeconds(0.21f);
        Assert.All(tiles.Take(8), t => Assert.Equal(255, t.Image.Color.A));
        // The check starts at tile 16 because the second group, tiles 8 to 15, may have begun its
        // own fade by 0.21 s.
        Assert.All(tiles.Skip(16), t => Assert.Equal(0, t.Image.Color.A));

        g.RunToFirstTray();
        // About 0.5 s of delay, 8 × 0.2 s of fade-in, a 0.5 s pause and 8 × 0.2 s of fade-out make
        // 4.2 s.
        Assert.InRange(g.World.Time.Now - boardStart, 4.15, 4.3);
        Assert.True(g.Hub.IntroShowed);
        Assert.All(tiles, t => Assert.Equal(0, t.Image.Color.A));
        Assert.All(tiles, t => Assert.True(t.Owner.IsAlive)); // they stay, invisible
    }

    [Fact]
    public void Cells_holding_tiles_are_skipped_but_blocked_empty_cells_are_not()
    {
        using var g = new GameHarness();
        Assert.True(g.Host.RunUntil(() => g.Board.Keepers.Count == 64, 1f));
        // The cells must be taken in the half second between the board's filling and the making of
        // the intro tiles, since the intro looks at them then.
        for (int x = 0; x < 8; x++) BoardPlacementTests.Occupy(g, x, 0);
        BoardPlacementTests.Occupy(g, 0, 1);
        BoardPlacementTests.Occupy(g, 1, 1);
        BoardPlacementTests.Occupy(g, 2, 1, withTile: false);
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroManager!.Tiles.Count > 0, 1f));
        var tiles = g.Hub.IntroManager!.Tiles;
        // Eight tiles in row 0 and two in row 1 are skipped. Cell (2, 1) is blocked but holds no
        // tile, so it still gets an intro tile and comes first in row order.
        Assert.Equal(64 - 10, tiles.Count);
        Assert.Equal(new Point(2, 1), tiles[0].location);
        Assert.DoesNotContain(tiles, t => t.location.Y == 0);
    }

    [Fact]
    public void Init_does_nothing_once_the_intro_was_shown()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var before = g.Hub.IntroManager!.Tiles;
        int plays = g.Host.Audio.Plays.Count();
        g.Hub.IntroManager.Init();
        // The same list object and an unchanged count of plays show that the call neither remade
        // the tiles nor started a sound.
        Assert.Same(before, g.Hub.IntroManager.Tiles);
        Assert.Equal(plays, g.Host.Audio.Plays.Count());
    }

    [Fact]
    public void StopIntro_during_the_fade_in_fades_out_at_once_and_still_deals_the_tray()
    {
        using var g = new GameHarness();
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroManager?.IsShowing == true, 2f));
        g.Host.RunSeconds(0.3f);
        double stoppedAt = g.World.Time.Now;
        g.Hub.IntroManager!.StopIntro();
        Assert.False(g.Hub.IntroManager.IsShowing);
        g.RunToFirstTray();
        // The fade-out of eight groups at 0.2 s each, with no pause before it.
        Assert.InRange(g.World.Time.Now - stoppedAt, 1.55, 1.7);
        Assert.All(g.Hub.IntroManager.Tiles, t => Assert.Equal(0, t.Image.Color.A));
    }

    [Fact]
    public void StopIntro_after_the_fade_in_changes_nothing()
    {
        using var g = new GameHarness();
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroManager?.Tiles.Count > 0, 2f));
        // IsShowing turns false when the fade-in ends, so the stop below falls in the pause before
        // the fade-out.
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroManager!.IsShowing == false, 3f));
        double at = g.World.Time.Now;
        g.Hub.IntroManager!.StopIntro();
        g.RunToFirstTray();
        // The full pause and fade-out must still follow, 2.1 s in all; a stop that cut the pause
        // short would give about 1.6 s.
        Assert.InRange(g.World.Time.Now - at, 0.5 + 1.6 - 0.05, 0.5 + 1.6 + 0.1);
    }

    [Fact]
    public void The_first_start_plays_the_start_sound()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var startClip = GameAssets.Sounds[AudioIds.GameStart].Name;
        Assert.Single(g.Host.Audio.Plays, p => p.Clip == startClip);
    }
}
