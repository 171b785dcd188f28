using Octile.Game;

namespace Octile.Tests.Game;

public class RestartTests
{
    [Theory]
    [InlineData(0, 4, 4)]     // a first game's points become the best
    [InlineData(10, 3, 10)]   // below the best: the best stays
    [InlineData(7, 7, 7)]     // equal: left as it is
    [InlineData(7, 9, 9)]
    public void A_restart_keeps_the_better_score_deletes_the_stored_board_and_starts_a_fresh_scene(int storedBest, int running, int expected)
    {
        using var g = new GameHarness(beforeLoad: h =>
        {
            if (storedBest > 0) h.Preferences.SetInt("score", storedBest);
            // A stored game that the start restores, so that the restart is what deletes it.
            Saving.StoredTexts.Store(h.Preferences, Saving.StoredTexts.Board((0, 0, 1)),
                Saving.StoredTexts.Tray(("single", 1), ("three up", 2), ("three across", 3)), 1, 1);
        });
        g.RunToFirstTray();
        var oldHub = g.Hub;
        var sounds = SoundManager.Manager;
        g.Hub.ScoreManager!.SetScore(0, storedBest);
        g.Hub.ScoreManager.Add(running);
        g.Hub.RestartLevel();
        g.Host.RunFrames(2);

        Assert.Equal(expected, g.Host.Preferences.GetInt("score", 0));
        foreach (var key in new[] { "blocks", "containers", "saved", "lastRecord", "lastScore" })
            Assert.False(g.Host.Preferences.HasKey(key), key);
        Assert.NotSame(oldHub, GameEngine.Engine);
        Assert.True(oldHub.IsDestroyed);
        Assert.Same(sounds, SoundManager.Manager);
        Assert.Equal(3, g.Host.Preferences.GetInt("level", 0)); // counted on each start of the game scene
        g.RunToFirstTray();
        Assert.Equal(0f, g.Hub.ScoreManager!.score);
    }

    [Fact]
    public void Removing_the_stored_board_without_one_touches_nothing()
    {
        using var g = new GameHarness(beforeLoad: h => h.Preferences.SetInt("lastScore", 5));
        g.Host.RunFrames(2);
        Settings.RemoveSaving();
        Assert.Equal(5, g.Host.Preferences.GetInt("lastScore", 0));
    }
}
