using Octile.Desktop;
using Octile.Platform.Storage;

namespace Octile.Tests.Desktop;

/// <summary>
/// The last resort of a signal whose window loop does not end: it stores what it can from its own
/// thread and always ends the process, whatever the store does.
/// </summary>
public sealed class SignalFallbackTests : IDisposable
{
    private readonly Storage.TempFolder _folder = new("octile-fallback");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_fallback_flushes_and_exits_with_the_signal_code()
    {
        var store = new PreferenceStore(_folder.File("preferences.json"));
        store.SetInt("level", 2);
        int? exited = null;

        WindowLaunch.FlushAndExit(store, _ => { }, 143, TimeSpan.FromSeconds(30), code => exited = code);

        Assert.Equal(143, exited);
        Assert.Equal(2, new PreferenceStore(store.FilePath).GetInt("level"));
    }

    [Fact]
    public void The_fallback_exits_when_the_flush_throws()
    {
        var store = new PreferenceStore(_folder.File("preferences.json"));
        store.Flushed += () => throw new InvalidOperationException("a listener's fault");
        var logged = new List<string>();
        int? exited = null;

        WindowLaunch.FlushAndExit(store, logged.Add, 130, TimeSpan.FromSeconds(30), code => exited = code);

        Assert.Equal(130, exited);
        Assert.Contains(logged, l => l.Contains("a listener's fault", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fallback_exits_when_a_flush_of_the_game_loop_never_lets_go_of_the_store()
    {
        var store = new PreferenceStore(_folder.File("preferences.json"));
        using var stuck = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        store.Flushed += () =>
        {
            stuck.Set();
            release.Wait();
        };
        var loop = new Thread(() => store.Flush());
        loop.Start();
        Assert.True(stuck.Wait(TimeSpan.FromSeconds(60)));
        int? exited = null;

        WindowLaunch.FlushAndExit(store, _ => { }, 129, TimeSpan.FromMilliseconds(100), code => exited = code);

        Assert.Equal(129, exited);
        release.Set();
        loop.Join();
    }
    // After a stop signal: the loop's frame count at each look (one look a step), whether it has
    // finished by then, and whether the last resort is taken. A loop that only runs slowly is given
    // its time to end as a close does (storing the window's place), a stuck one is not waited for.
    public static TheoryData<long[], int, bool> Loops => new()
    {
        { new long[] { 10, 11, 12, 13 }, 3, false },           // slow but going: it ends at the third look
        { new long[] { 10, 10 }, -1, true },                   // no frame begun in a whole step: stuck
        { new long[] { 10, 11, 12, 12 }, -1, true },           // stops making frames on the way out
        { Enumerable.Range(0, 20).Select(i => (long)i).ToArray(), -1, true }, // still going at the limit
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public async Task The_last_resort_waits_for_a_slow_loop_and_not_for_a_stuck_one(long[] frames, int finishedAtLook, bool stuck)
    {
        int look = 0;
        bool result = await WindowLaunch.LoopStuck(
            () => frames[Math.Min(look, frames.Length - 1)],
            () => finishedAtLook >= 0 && look >= finishedAtLook,
            TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(60),
            _ => { look++; return Task.CompletedTask; });
        Assert.Equal(stuck, result);
        Assert.True(look <= 12, $"looked {look} times in a 60 s limit of 5 s steps");
    }
}
