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
}
