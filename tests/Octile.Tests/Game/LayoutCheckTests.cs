/*
 * Steps a game past the layout checker's timed checks, at about 5, 5.1 and 15 s after the first
 * frame, and looks at what the third one does to the tray figures. Two tests measure the bytes
 * allocated on the test's own thread across that check, once at rest and once during a drag. The
 * last test disturbs one figure shortly before the check and expects only that figure to be
 * rebuilt. The checker's count shows which checks have run.
 */
using Octile.Game;
using Octile.Platform.Scene;

namespace Octile.Tests.Game;

/// <summary>
/// The layout check's own adaptations of a window that has not changed: they keep the tray figures
/// that stand as a build would make them, allocate nothing, and rebuild a figure that differs.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class LayoutCheckTests
{
    [Fact]
    public void The_third_check_of_an_unchanged_window_keeps_the_figures_and_its_frames_allocate_nothing()
    {
        using var g = new GameHarness();
        var checker = g.CheckerFromFirstFrame(out double start);
        g.RunToFirstTray();
        g.RunTo(start + 6.0);             // past the checks at 5 and 5.1 s
        Assert.Equal(2, checker.count);
        // The tiles are copied into arrays before the measurement starts, both to keep the old
        // references and because the copying itself allocates.
        var made = g.Slots.Select(s => s.Group!.AllMade.ToArray()).ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        g.RunTo(start + 16.0);            // the check at 15 s
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, checker.count);
        Assert.Equal(0L, allocated);
        for (int i = 0; i < 3; i++)
        {
            // Equal contents alone would not show that the objects are still alive, so each is
            // also checked for destruction.
            Assert.Equal(made[i], g.Slots[i].Group!.AllMade);
            Assert.All(made[i], b => Assert.False(b.IsDestroyed));
        }
    }

    [Fact]
    public void Frames_of_a_drag_across_the_third_check_allocate_nothing_and_the_figure_stays_in_hand()
    {
        using var g = new GameHarness();
        var checker = g.CheckerFromFirstFrame(out double start);
        g.RunToFirstTray();
        g.RunTo(start + 12.0);
        var figure = g.Slots[0].Group!;
        var over = g.CellCentre(4, 4);
        g.Host.Press(g.Slots[0].Transform.WorldRect.Center);
        g.Host.MoveTo(over, 30);
        // These frames make the same movement as the measured ones, ten frames to the right and
        // ten to the left, so that anything allocated on first use is already paid for.
        for (int i = 0; i < 60; i++) g.Host.MoveTo(over + new System.Numerics.Vector2(i % 20 < 10 ? 2f : -2f, 0f), 1);
        // The third check must not have run yet, or the measured loop would miss it.
        Assert.Equal(2, checker.count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The loop ends by world time, not by a number of frames, so it surely spans the check at
        // 15 s.
        for (int i = 0; g.World.Time.Now < start + 16.0; i++)
            g.Host.MoveTo(over + new System.Numerics.Vector2(i % 20 < 10 ? 2f : -2f, 0f), 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, checker.count);
        Assert.Equal(0L, allocated);
        Assert.True(g.Hub.MovementController!.IsDragging);
        Assert.Same(figure, g.Hub.MovementController.Current!.Group);
        Assert.True(g.Board.tempGroup is { } ghost && ghost.Owner.ActiveSelf);
        g.Host.Release();
    }

    /// <summary>Ways a tray figure can stand otherwise than a build at the cell size makes it.</summary>
    public static TheoryData<string> Disturbances => new() { "shadow hidden", "tile moved", "tile resized", "other sprite", "tile gone", "shadow shown" };

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_check_rebuilds_a_figure_that_differs_from_its_build_and_keeps_the_others(string disturbance)
    {
        using var g = new GameHarness();
        g.Host.RunFrame();
        double start = g.World.Time.Now;
        g.RunToFirstTray();
        // Half a second before the third check, so the disturbance stands until that check meets
        // it.
        g.RunTo(start + 14.5);
        var figure = g.Slots[1].Group!;
        var others = new[] { g.Slots[0].Group!.AllMade.ToArray(), g.Slots[2].Group!.AllMade.ToArray() };
        var tile = figure.blocks[0];
        var shadow = figure.AllMade[1];
        switch (disturbance)
        {
            case "shadow hidden": figure.HideShadows(); break;
            case "tile moved": tile.Transform.AnchoredPosition += new System.Numerics.Vector2(3f, 0f); break;
            case "tile resized": tile.Transform.SizeDelta *= 0.5f; break;
            // The mark must differ from the figure's own, or the sprite would stay the same: a red
            // figure gets green, any other gets red.
            case "other sprite": tile.ApplyMark(figure.mark == Mark.Red ? Mark.Green : Mark.Red); break;
            case "tile gone": g.World.Destroy(tile.Owner); break;
            case "shadow shown": shadow.Enabled = true; break;
        }
        g.Host.RunFrame();
        // Shows that the disturbance is one MatchesBuild notices and that nothing has repaired it
        // before the check.
        Assert.False(figure.MatchesBuild(g.Board.blockShadow, g.Board.shadowOffset, g.Board.alpha));

        g.RunTo(start + 15.5);

        Assert.Same(figure, g.Slots[1].Group);
        // The group object stays in its slot while its tiles are replaced, so the old first tile
        // is gone. In the "tile gone" case the test destroyed it itself, and the match below is
        // what proves the rebuild.
        Assert.True(tile.IsDestroyed);
        Assert.True(figure.MatchesBuild(g.Board.blockShadow, g.Board.shadowOffset, g.Board.alpha));
        Assert.All(figure.Shadows, s => Assert.True(s.ActiveSelf));
        Assert.Equal(others, new[] { g.Slots[0].Group!.AllMade.ToArray(), g.Slots[2].Group!.AllMade.ToArray() });
    }
}
