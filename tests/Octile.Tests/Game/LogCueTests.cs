using Octile.Game;
using Octile.Platform.Storage;

namespace Octile.Tests.Game;

/// <summary>
/// The log lines the window tests' scripts wait on, said when what they name has happened: the
/// intro lit and then over once its tiles are dark, each figure dealt after it, and a played turn,
/// stored.
/// </summary>
public sealed class LogCueTests
{
    private static int Index(GameHarness g, string text, int from = 0)
    {
        var lines = g.Host.Log.Lines;
        for (int i = from; i < lines.Count; i++)
            if (lines[i].Text == text) return i;
        return -1;
    }

    [Fact]
    public void The_intro_the_deal_and_a_turn_are_logged_when_they_have_happened()
    {
        using var dir = new Storage.TempFolder("octile-cues");
        using var g = new GameHarness(dataDir: dir.Path);

        // The intro: lit, then over with every one of its tiles dark again; the tray is dealt after it.
        Assert.True(g.Host.RunUntil(() => Index(g, "Intro over") >= 0, 10f), "the intro never said it was over");
        Assert.True(Index(g, "Intro: the board is lit") is >= 0 and var lit && lit < Index(g, "Intro over"));
        Assert.All(g.Hub.IntroManager!.Tiles, t => Assert.True(t.IsDestroyed || t.Image.Alpha < 0.01f, "an intro tile still shows"));
        Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 5f), "no tray was dealt");
        int over = Index(g, "Intro over");
        for (int slot = 0; slot < 3; slot++)
            Assert.True(Index(g, $"Dealt to Slot {slot}", over) > over, $"slot {slot}'s figure was not logged as dealt after the intro");
        g.Host.RunSeconds(0.5f);

        // A turn on the empty board: its line names the slot played, once, and the file holds the turn's points.
        var shape = g.Slots[1].Group!.blockLocations;
        var spot = Enumerable.Range(0, 64).Select(i => (X: i % 8, Y: i / 8)).First(c => shape.All(p =>
            c.X + p.X - shape[0].X is >= 0 and < 8 && c.Y + p.Y - shape[0].Y is >= 0 and < 8));
        int before = g.Host.Log.Lines.Count;
        Drags.DragTo(g, 1, 0, spot.X, spot.Y);
        Assert.Equal(1, g.Host.Log.Lines.Skip(before).Count(l => l.Text == "Placed from Slot 1"));
        var stored = new PreferenceStore(System.IO.Path.Combine(dir.Path, "preferences.json"));
        Assert.Equal(shape.Length, stored.GetInt("lastScore"));
    }
}
