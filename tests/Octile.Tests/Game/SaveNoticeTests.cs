using Octile.Game;
using Octile.Platform.UI;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>
/// The in-game notice that progress is not being saved: shown once when the store cannot write its
/// file (here: its temporary file's name is taken by a folder), gone after a while or at a click,
/// not shown again by later failed saves or a restart; never shown while the store writes.
/// </summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-notice-" + Guid.NewGuid().ToString("N"));

    public SaveNoticeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private GameHarness Game(bool writable)
    {
        // A folder where the store writes this process's temporary file makes every write fail, as a
        // read-only folder or a full disk would.
        if (!writable) Directory.CreateDirectory(Path.Combine(_dir, $"preferences.json.{Environment.ProcessId}.tmp"));
        var g = new GameHarness(7, dataDir: _dir);
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        return g;
    }

    private static SaveNotice Notice(GameHarness g) =>
        g.World.Roots.SelectMany(GameHarness.Descendants).Select(o => o.GetComponent<SaveNotice>()).Single(n => n is not null)!;

    /// <summary>A move of a single tile onto a free cell: the game stores itself after it.</summary>
    private static void Move(GameHarness g, int x, int y)
    {
        Deal(g, 0, Mark.Red, (0, 0));
        DragTo(g, 0, 0, x, y);
        g.Host.RunFrames(3);
    }

    private static int Told(GameHarness g) =>
        File.ReadAllLines(Path.Combine(g.Host.DataDir, "octile.log")).Count(l => l.Contains("Notice: progress is not being saved", StringComparison.Ordinal));

    [Fact]
    public void A_store_that_cannot_write_shows_the_notice_once_and_it_goes_by_itself()
    {
        using var g = Game(writable: false);
        var notice = Notice(g);
        Assert.False(notice.Showing);

        Move(g, 0, 0);
        Assert.True(g.Host.Preferences.WritesFailing);
        Assert.True(notice.Showing, "no notice after a move that could not be stored");
        var card = notice.card!.Transform.WorldRect;
        var board = g.Board.blocks.Select(b => b.Transform.WorldRect).ToArray();
        var slots = g.Slots.Select(s => s.Transform.WorldRect).ToArray();
        Assert.All(board.Concat(slots), r => Assert.False(card.X < r.XMax && r.X < card.XMax && card.Y < r.YMax && r.Y < card.YMax,
                                                          $"the notice {card} covers {r}"));
        Assert.True(card.Y >= 0f && card.YMax <= g.World.ScreenHeight, $"the notice {card} is off the screen");

        g.Host.RunSeconds(notice.ShowSeconds + notice.FadeSeconds + 0.2f);
        Assert.False(notice.Showing, "the notice stayed");

        // More saves that fail, and a restart: told once is enough.
        Move(g, 2, 0);
        Move(g, 4, 0);
        Assert.False(notice.Showing);
        g.Hub.RestartLevel();
        g.Host.RunFrames(2);
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        Move(g, 6, 0);
        Assert.False(Notice(g).Showing);
        Assert.Equal(1, Told(g));
    }

    [Fact]
    public void A_click_on_the_notice_takes_it_away()
    {
        using var g = Game(writable: false);
        var notice = Notice(g);
        Move(g, 0, 0);
        Assert.True(notice.Showing);
        g.Host.RunSeconds(1f);
        g.Host.Click(notice.card!.Transform.WorldRect.Center);
        g.Host.RunSeconds(notice.FadeSeconds + 0.1f);
        Assert.False(notice.Showing, "a click left the notice up");
        // The click was the notice's: nothing under it (the score display's gear) took it.
        Assert.False(Settings.Preferences!.settingsPanel!.ActiveSelf, "the click went through the notice");
    }

    [Fact]
    public void A_store_that_writes_never_shows_the_notice()
    {
        using var g = Game(writable: true);
        var notice = Notice(g);
        for (int x = 0; x < 8; x += 2)
        {
            Move(g, x, 0);
            Assert.False(notice.Showing);
        }
        Assert.False(g.Host.Preferences.WritesFailing);
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.json")));
        Assert.Equal(0, Told(g));
    }
}
