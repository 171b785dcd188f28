using Octile.Desktop;

namespace Octile.Tests.Desktop;

/// <summary>
/// Once everything is stored on the way out, a teardown the window system never lets finish ends
/// the process anyway, with the code it would have had; one that finishes ends nothing.
/// </summary>
public sealed class TeardownDeadlineTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(143)]
    public void A_teardown_that_never_returns_is_ended_with_the_exit_code(int code)
    {
        int exitedWith = -1;
        var exited = new ManualResetEventSlim();
        var logged = new List<string>();
        using (var deadline = new TeardownDeadline(TimeSpan.FromMilliseconds(50), l => { lock (logged) logged.Add(l); },
                   c => { exitedWith = c; exited.Set(); }))
        {
            deadline.Arm(() => code);
            // The teardown: it does not come back until the process would have been ended.
            Assert.True(exited.Wait(TimeSpan.FromMinutes(2)), "the deadline never ended the process");
        }
        Assert.Equal(code, Volatile.Read(ref exitedWith));
        lock (logged) Assert.Contains(logged, l => l.Contains("ending without it", StringComparison.Ordinal));
    }

    [Fact]
    public void A_teardown_that_returns_ends_nothing_and_a_second_arm_starts_no_second_clock()
    {
        int exits = 0;
        var deadline = new TeardownDeadline(TimeSpan.FromMilliseconds(200), _ => { }, _ => Interlocked.Increment(ref exits));
        deadline.Arm(() => 0);
        deadline.Arm(() => 0);
        deadline.Dispose();
        // Given well past the limit: a clock that ignored the finished teardown would have fired.
        Thread.Sleep(TimeSpan.FromMilliseconds(600));
        Assert.Equal(0, Volatile.Read(ref exits));
    }
}
