/*
 * Checks the world's two ways to run code later: calls by method name, kept by the scheduler, and
 * routines, iterators that run on from one wait to the next. Time moves on only when
 * World.RunFrame is called, so the tests choose the length of each frame and know exactly when
 * something falls due. PingFrames and StepFrames run a number of frames and return the frame
 * numbers in which something happened. Frame numbers count from 1 and go on through a test, so a
 * second batch carries on where the first stopped.
 */
using System.Collections;
using Octile.Platform;
using Octile.Platform.Logging;
using Octile.Platform.Scene;
using Octile.Platform.Scheduling;

namespace Octile.Tests.Engine;

public class SchedulingTests
{
    private const float Step = 1f / 90f;

    private static (World World, CallProbe Probe, Trace Log) Setup()
    {
        var world = Make.World();
        var log = new Trace();
        CallProbe? p = null;
        world.Build(() => p = world.CreateObject("calls").Add<CallProbe>(log, "c"));
        return (world, p!, log);
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds and returns the frame numbers at which a ping happened.</summary>
    private static List<int> PingFrames(World world, CallProbe p, int frames, float step = Step)
    {
        // A frame number is added once per ping, so two pings in the same frame show as the same
        // number twice.
        var at = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            int before = p.Pings;
            world.RunFrame(step);
            for (int k = before; k < p.Pings; k++) at.Add(world.Time.FrameCount);
        }
        return at;
    }

    [Theory]
    [InlineData(0.5f, 1f / 90f, 45)]   // 45 frames of 1/90 s reach 0.5 s
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.55f, 0.1f, 6)]       // between frames: the first frame after it
    [InlineData(0f, 0.1f, 1)]
    public void Invoke_runs_once_in_the_first_frame_at_or_after_its_delay(float delay, float step, int frame)
    {
        // The call is due once the summed frame time reaches the delay: 0.55 s at 0.1 s a frame is
        // passed in frame 6, at 0.6 s. Adding 1/90 s 45 times in floating point need not give
        // exactly 0.5, so the first case also checks that rounding does not push the call to frame
        // 46.
        var (world, p, _) = Setup();
        p.Invoke(nameof(CallProbe.Ping), delay);
        Assert.True(p.IsInvoking(nameof(CallProbe.Ping)));

        Assert.Equal(new[] { frame }, PingFrames(world, p, 100, step));
        Assert.False(p.IsInvoking(nameof(CallProbe.Ping)));
    }

    [Fact]
    public void InvokeRepeating_runs_at_its_period_until_cancelled()
    {
        var (world, p, _) = Setup();
        p.InvokeRepeating(nameof(CallProbe.Ping), 0.2f, 0.3f);

        // The next call would fall in frame 11, at 1.1 s, so the empty list below is owed to the
        // cancel.
        Assert.Equal(new[] { 2, 5, 8 }, PingFrames(world, p, 10, 0.1f));   // 0.2, 0.5, 0.8 s
        p.CancelInvoke(nameof(CallProbe.Ping));
        Assert.Empty(PingFrames(world, p, 10, 0.1f));
    }

    [Fact]
    public void CancelInvoke_stops_only_the_components_own_calls()
    {
        var (world, p, log) = Setup();
        CallProbe? other = null;
        world.Build(() => other = world.CreateObject("other").Add<CallProbe>(log, "o"));
        p.Invoke(nameof(CallProbe.Ping), 0.1f);
        p.CallHiddenLater(0.1f);
        other!.Invoke(nameof(CallProbe.Ping), 0.1f);

        // Without a name it drops this component's calls of either method, the ping and the hidden
        // one.
        p.CancelInvoke();
        world.RunFrame(0.2f);

        Assert.Equal(new[] { "o:ping" }, log.Lines.Where(l => l.EndsWith("ping") || l.EndsWith("hidden")));
    }

    [Fact]
    public void A_private_method_can_be_called_later()
    {
        var (world, p, log) = Setup();
        p.CallHiddenLater(0.05f);
        world.RunFrame(0.1f);
        Assert.Contains("c:hidden", log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_components_calls_never_run(bool destroyObject)
    {
        var (world, p, _) = Setup();
        p.Invoke(nameof(CallProbe.Ping), 0.1f);
        p.InvokeRepeating(nameof(CallProbe.Ping), 0.1f, 0.1f);
        if (destroyObject) world.Destroy(p.Owner);
        else world.Destroy(p);

        Assert.Empty(PingFrames(world, p, 10, 0.1f));
        // The entries must be gone, not just skipped, or those of destroyed components would pile
        // up in the scheduler.
        Assert.Equal(0, world.Scheduler.Count);
    }

    [Fact]
    public void An_unknown_method_name_logs_an_error_and_does_not_throw()
    {
        var (world, p, _) = Setup();
        p.Invoke("NoSuchMethod", 0.1f);
        p.Invoke(nameof(CallProbe.Steps), 0.1f);   // takes an argument: cannot be called by name
        // The frame passes both delays, so an error is counted whether it is logged at the request
        // or when the call is due, and one logged at both moments would make the count wrong.
        world.RunFrame(0.2f);

        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("NoSuchMethod", errors[0]);
        Assert.Contains(nameof(CallProbe.Steps), errors[1]);
    }

    [Fact]
    public void A_call_asked_for_again_runs_once_for_every_time_it_was_asked_with_the_delay_and_period_of_that_time()
    {
        // The scheduler takes the entries of calls done or cancelled back for the same method:
        // none may run twice, keep an old period or come back to life.
        var (world, p, _) = Setup();
        p.Invoke(nameof(CallProbe.Ping), 0.1f);
        p.Invoke(nameof(CallProbe.Ping), 0.1f);
        Assert.Equal(new[] { 1, 1 }, PingFrames(world, p, 3, 0.1f));            // twice at once: both run

        p.InvokeRepeating(nameof(CallProbe.Ping), 0.1f, 0.2f);
        // Frames 1 to 3 are used up, so a delay of 0.1 s means frame 4 and the period of 0.2 s
        // frame 6. The next one, in frame 8, is cancelled.
        Assert.Equal(new[] { 4, 6 }, PingFrames(world, p, 4, 0.1f));
        p.CancelInvoke(nameof(CallProbe.Ping));
        world.RunFrame(0.1f);                                                     // the cancelled entry is let go
        p.Invoke(nameof(CallProbe.Ping), 0.3f);
        // Frame 8 has passed, so 0.3 s more is frame 11. An entry that kept the old period of 0.2
        // s would ping again in frame 13.
        Assert.Equal(new[] { 11 }, PingFrames(world, p, 10, 0.1f));                // once, at its own delay, no period

        p.Invoke(nameof(CallProbe.Ping), 0.2f);
        p.CancelInvoke(nameof(CallProbe.Ping));
        p.Invoke(nameof(CallProbe.Ping), 0.1f);
        // The batch starts after frame 18. The cancelled call would have shown up in frame 20.
        Assert.Equal(new[] { 19 }, PingFrames(world, p, 5, 0.1f));                 // only the call after the cancel
        Assert.False(p.IsInvoking(nameof(CallProbe.Ping)));
    }

    [Fact]
    public void A_call_added_by_a_due_call_waits_for_the_next_frame()
    {
        var world = Make.World();
        Chain? c = null;
        world.Build(() => c = world.CreateObject("chain").AddComponent<Chain>());
        c!.Invoke(nameof(Chain.Again), 0f);
        world.RunFrame(0.1f);
        // A delay of zero is due at once, so without the wait for the next frame Again would go on
        // being called inside one RunFrame without end.
        Assert.Equal(1, c.Runs);
        world.RunFrame(0.1f);
        Assert.Equal(2, c.Runs);
    }

    private sealed class Chain : Component
    {
        public int Runs;
        public void Again()
        {
            Runs++;
            Invoke(nameof(Again), 0f);
        }
    }

    // ---- Routines ----------------------------------------------------------------------------

    /// <summary>Frame numbers at which each step of the routine ran, with frames of 0.1 s.</summary>
    private static List<int> StepFrames(World world, Trace log, int frames)
    {
        var at = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            int before = log.Lines.Count;
            world.RunFrame(0.1f);
            for (int k = before; k < log.Lines.Count; k++) at.Add(world.Time.FrameCount);
        }
        return at;
    }

    [Fact]
    public void Routine_waits_seconds_frames_and_conditions()
    {
        var (world, p, log) = Setup();
        bool gate = false;
        p.StartRoutine(p.Steps(new object?[] { Wait.Seconds(0.3f), null, Wait.Until(() => gate), null }));
        Assert.Equal(new[] { "c:step0" }, log.Lines);   // runs to its first wait at once
        log.Clear();

        var at = StepFrames(world, log, 6);
        // step1 follows the 0.3 s wait in frame 3 and step2 the null wait in frame 4. Frames 5 and
        // 6 stay empty because the gate is still shut.
        Assert.Equal(new[] { 3, 4 }, at);                // 0.3 s, then one frame later
        Assert.Equal(new[] { "c:step1", "c:step2" }, log.Lines);

        gate = true;
        log.Clear();
        at = StepFrames(world, log, 3);
        // The condition is looked at again as frames run, so step3 comes in frame 7, the first
        // with the gate open, and the last null wait is over in frame 8.
        Assert.Equal(new[] { 7, 8 }, at);
        Assert.Equal(new[] { "c:step3", "c:end" }, log.Lines);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        var world = Make.World();
        var log = new Trace();
        Nest? n = null;
        world.Build(() => n = world.CreateObject("n").Add<Nest>(log, "n"));
        var r = n!.StartRoutine(n.Outer());
        world.RunFrame(0.1f);
        world.RunFrame(0.1f);
        world.RunFrame(0.1f);
        Assert.Equal(new[] { "n:outer-start", "n:inner-0", "n:inner-1", "n:inner-2", "n:waited-inner", "n:outer-end" }, log.Lines);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Routines_nested_two_deep_go_back_to_each_parent_in_turn()
    {
        var world = Make.World();
        var log = new Trace();
        Nest? n = null;
        world.Build(() => n = world.CreateObject("n").Add<Nest>(log, "n"));
        var r = n!.StartRoutine(n.Deep());
        // Starting a routine runs it down through both nested iterators to the first wait, with no
        // frame needed.
        Assert.Equal(new[] { "n:deep-start", "n:middle-start", "n:inner-0" }, log.Lines);
        world.RunFrame(0.1f);
        // One frame is enough to finish: Inner has a single wait, and when it ends Middle and then
        // Deep go on in the same frame.
        Assert.Equal(new[] { "n:deep-start", "n:middle-start", "n:inner-0", "n:inner-1", "n:middle-end", "n:deep-end" }, log.Lines);
        Assert.False(r.IsRunning);
    }

    private sealed class Nest : Probe
    {
        public Nest() => LifeNotes = false;

        public IEnumerator Deep()
        {
            Note("deep-start");
            yield return Middle();
            Note("deep-end");
        }

        private IEnumerator Middle()
        {
            Note("middle-start");
            yield return Inner();
            Note("middle-end");
        }

        public IEnumerator Outer()
        {
            Note("outer-start");
            yield return Inner();                          // a plain nested iterator
            // StartRoutine runs Inner2 to its first wait before Outer yields, so inner-2 is noted
            // straight after Inner ends; Outer then waits for the separate routine it got back.
            yield return StartRoutine(Inner2());           // a routine waited for
            Note("outer-end");
        }

        private IEnumerator Inner()
        {
            Note("inner-0");
            yield return null;
            Note("inner-1");
        }

        private IEnumerator Inner2()
        {
            Note("inner-2");
            yield return null;
            Note("waited-inner");
        }
    }

    public enum Stopper { DestroyComponent, DestroyObject, DeactivateObject, DeactivateParent, StopRoutine, StopAll }

    [Theory]
    [InlineData(Stopper.DestroyComponent)]
    [InlineData(Stopper.DestroyObject)]
    [InlineData(Stopper.DeactivateObject)]
    [InlineData(Stopper.DeactivateParent)]
    [InlineData(Stopper.StopRoutine)]
    [InlineData(Stopper.StopAll)]
    public void A_routine_stops(Stopper how)
    {
        var world = Make.World();
        var log = new Trace();
        CallProbe? p = null;
        SceneObject? parent = null;
        world.Build(() =>
        {
            parent = world.CreateObject("parent");
            p = world.CreateObject("calls", parent).Add<CallProbe>(log, "c");
        });
        // Four waits leave the routine with steps 2 and 3 still to come in the two frames at the
        // end, so an empty log there proves that it was stopped and not that it had finished.
        var r = p!.StartRoutine(p.Steps(new object?[] { null, null, null, null }));
        world.RunFrame(0.1f);
        Assert.Equal(new[] { "c:step0", "c:step1" }, log.Lines);

        switch (how)
        {
            case Stopper.DestroyComponent: world.Destroy(p); break;
            case Stopper.DestroyObject: world.Destroy(p.Owner); break;
            case Stopper.DeactivateObject: p.Owner.SetActive(false); break;
            case Stopper.DeactivateParent: parent!.SetActive(false); break;
            case Stopper.StopRoutine: p.StopRoutine(r); break;
            case Stopper.StopAll: p.StopAllRoutines(); break;
        }
        log.Clear();
        if (how is Stopper.DeactivateObject or Stopper.DeactivateParent)
        {
            parent!.SetActive(true);
            p.Owner.SetActive(true);   // coming back does not restart it
        }
        world.RunFrame(0.1f);
        world.RunFrame(0.1f);

        Assert.Empty(log.Lines);
        Assert.False(r.IsRunning);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others()
    {
        var (world, p, log) = Setup();
        var a = p.StartRoutine(Ticks(log, "a"));
        p.StartRoutine(Ticks(log, "b"));
        p.StopRoutine(a);
        log.Clear();
        world.RunFrame(0.1f);
        Assert.Equal(new[] { "b" }, log.Lines);
    }

    private static IEnumerator Ticks(Trace log, string tag)
    {
        // The loop has no end of its own. Each yield gives control back, so a routine notes its
        // tag once on starting and once a frame until it is stopped.
        while (true)
        {
            log.Add(tag);
            yield return null;
        }
    }
}
