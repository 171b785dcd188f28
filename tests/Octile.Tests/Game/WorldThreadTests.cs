using Octile.Game;
using Octile.Platform.Input;
using Octile.Tools.Bot;

namespace Octile.Tests.Game;

/// <summary>
/// A world plays the same whichever thread drives it, and two worlds, on one thread or on two at
/// once, never reach into each other's game.
/// </summary>
public class WorldThreadTests
{
    /// <summary>The board of the harness's own world, found in its scene tree (not through the game's shared names).</summary>
    private static BlockManager OwnBoard(GameHarness g) =>
        g.World.Roots.Select(r => r.GetComponentInChildren<BlockManager>()).First(b => b is not null)!;

    private static int FilledCells(GameHarness g) => OwnBoard(g).Keepers.Values.Count(k => !k.isFree);

    /// <summary>Key 1 takes up the first slot's figure, Enter drops it where the keys hold it; the tiles the figure has.</summary>
    private static int PlayFirstFigureByKeys(GameHarness g)
    {
        int tiles = OwnBoard(g).containers[0].Group!.blockLocations.Length;
        g.Host.TapKey(Key.Digit1);
        g.Host.TapKey(Key.Enter);
        g.Host.RunSeconds(1f);
        return tiles;
    }

    [Fact]
    public void A_world_driven_from_another_thread_than_the_one_that_built_it_plays_keys_1_then_Enter()
    {
        using var g = GameHarness.Started(seed: 7);
        Assert.Equal(0, FilledCells(g));
        int tiles = 0;
        Exception? failure = null;
        var driver = new Thread(() =>
        {
            try { tiles = PlayFirstFigureByKeys(g); }
            catch (Exception e) { failure = e; }
        });
        driver.Start();
        driver.Join();
        Assert.Null(failure);
        Assert.True(tiles > 0);
        Assert.Equal(tiles, FilledCells(g));
    }

    [Fact]
    public void Two_worlds_built_on_one_thread_each_play_their_own_board()
    {
        using var first = GameHarness.Started(seed: 7);
        using var second = GameHarness.Started(seed: 8);   // built last: once the one a thread's names pointed at
        int tiles = PlayFirstFigureByKeys(first);
        Assert.Equal(tiles, FilledCells(first));
        Assert.Equal(0, FilledCells(second));
        Assert.All(OwnBoard(second).containers, s => Assert.True(s.HasGroup, "the second world's tray lost a figure"));
    }

    /// <summary>Forty turns of the bot on a seed: the score, the turns and the board they leave.</summary>
    private static (int Score, int Turns, string Board) Play(int seed, Action? afterTurn = null)
    {
        using var host = BotPlayer.StartHost(seed, ads: null);
        var bot = new BotPlayer(host, seed);
        if (afterTurn is not null) bot.AfterTurn = _ => afterTurn();
        bot.PlayTurns(40);
        var board = host.World.Roots.Select(r => r.GetComponentInChildren<BlockManager>()).First(b => b is not null)!;
        var cells = string.Concat(board.blocks.Select(c => c.isFree ? '.' : '#'));
        var hub = host.World.Roots.Select(r => r.GetComponentInChildren<GameEngine>()).First(h => h is not null)!;
        return ((int)Math.Round(hub.ScoreManager!.score), bot.TotalTurns, cells);
    }

    [Fact]
    public void Two_worlds_on_two_threads_at_once_play_as_each_does_alone()
    {
        int[] seeds = [11, 12];
        var alone = seeds.Select(s => Play(s)).ToArray();

        // Both at once, turn by turn: each thread waits for the other after every turn it makes.
        using var lockstep = new Barrier(seeds.Length);
        var together = new (int, int, string)[seeds.Length];
        var failures = new Exception?[seeds.Length];
        var threads = seeds.Select((seed, i) => new Thread(() =>
        {
            try { together[i] = Play(seed, () => lockstep.SignalAndWait(TimeSpan.FromSeconds(120))); }
            catch (Exception e) { failures[i] = e; }
            finally { lockstep.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(failures, f => Assert.Null(f));
        Assert.Equal(alone, together);
        Assert.NotEqual(alone[0], alone[1]);   // two different games, so a mix-up could not go unseen
    }
}
