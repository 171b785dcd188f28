namespace Octile.Desktop;

/// <summary>
/// A time limit on the window's teardown. Once the game has stored everything on its way out, what
/// is left (SDL hiding and destroying the window, the graphics device, SDL's own shutdown) holds
/// nothing of the player's; a window system that never answers one of those calls would keep the
/// process alive with no window to close again. Armed when the store has been written; if the
/// process is still here after the limit, it ends with the code it would have ended with.
/// </summary>
internal sealed class TeardownDeadline : IDisposable
{
    private readonly TimeSpan _limit;
    private readonly Action<string> _log;
    private readonly Action<int> _exit;
    private readonly ManualResetEventSlim _done = new();
    private int _armed;

    public TeardownDeadline(TimeSpan limit, Action<string> log, Action<int> exit)
    {
        _limit = limit;
        _log = log;
        _exit = exit;
    }

    /// <summary>Starts the clock (once; later calls do nothing); <paramref name="exitCode"/> is read when it runs out.</summary>
    public void Arm(Func<int> exitCode)
    {
        if (Interlocked.Exchange(ref _armed, 1) != 0) return;
        var watch = new Thread(() =>
        {
            if (_done.Wait(_limit)) return;
            int code = exitCode();
            try { _log($"The window was not let go within {_limit.TotalSeconds:0} s of closing; ending without it (everything was stored)"); }
            catch (Exception) { }
            _exit(code);
        })
        { IsBackground = true, Name = "teardown deadline" };
        watch.Start();
    }

    /// <summary>The teardown came back in time.</summary>
    public void Dispose() => _done.Set();
}
