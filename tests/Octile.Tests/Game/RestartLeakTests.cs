using System.Runtime.CompilerServices;
using Octile.Game;

namespace Octile.Tests.Game;

/// <summary>A restart lets the old game scene go: nothing the run keeps holds on to its board.</summary>
public class RestartLeakTests
{
    [Fact]
    public void After_four_restarts_no_old_board_is_still_reachable()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var oldBoards = new List<WeakReference>();
        for (int i = 0; i < 4; i++)
        {
            oldBoards.AddRange(RestartOnce(g));
            g.RunToFirstTray();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = oldBoards.Where(w => w.IsAlive).Select(w => w.Target!.ToString()).ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} of {oldBoards.Count} objects of old scenes still reachable: {string.Join(", ", alive.Distinct())}");
        // The run-long list holds the live scene's copy, and only it.
        var entry = Assert.Single(AdaptivityChecker.ScreenSizeCopiers.GetInvocationList(), d => d.Target is AutoCopy);
        var live = (AutoCopy)entry.Target!;
        Assert.False(live.IsDestroyed);
    }

    /// <summary>Restarts; returns weak references to the board manager, the board's cells and the hub of the scene that went.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> RestartOnce(GameHarness g)
    {
        var refs = new List<WeakReference> { new(g.Board), new(g.Hub), new(g.Board.blocks[0].Owner) };
        var copy = g.World.Roots.SelectMany(Descendants).Select(o => o.GetComponent<AutoCopy>()).FirstOrDefault(c => c is not null);
        Assert.NotNull(copy);
        refs.Add(new WeakReference(copy));
        g.Hub.RestartLevel();
        g.Host.RunFrames(2);
        return refs;
    }

    private static IEnumerable<Octile.Platform.Scene.SceneObject> Descendants(Octile.Platform.Scene.SceneObject o) =>
        new[] { o }.Concat(o.Children.SelectMany(Descendants));
}
