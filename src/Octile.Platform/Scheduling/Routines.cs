using System.Collections;
using Octile.Platform.Scene;

namespace Octile.Platform.Scheduling;

/// <summary>Something a routine can wait for.</summary>
public interface IWait
{
    bool IsDone(World world);
}

/// <summary>The waits a routine yields. Yielding null waits one frame.</summary>
public static class Wait
{
    public static IWait Seconds(float seconds) => new WaitSeconds(seconds);
    public static IWait Until(Func<bool> condition) => new WaitUntil(condition, true);
    public static IWait While(Func<bool> condition) => new WaitUntil(condition, false);

    private sealed class WaitSeconds(float seconds) : IWait, IStartableWait
    {
        /// <summary>
        /// NaN compares false with everything, so a wait that was never begun is never done.
        /// </summary>
        private double _due = double.NaN;
        /// <summary>
        /// Begun at Now = 2.0 with 0.5 seconds, the wait is due at 2.5.
        /// </summary>
        public void Begin(World world) => _due = world.Time.Now + seconds;
        public bool IsDone(World world) => world.Time.Now + FrameClock.DueTolerance >= _due;
    }

    private sealed class WaitUntil(Func<bool> condition, bool want) : IWait
    {
        public bool IsDone(World world) => condition() == want;
    }
}

/// <summary>A wait that notes the moment the routine began it.</summary>
internal interface IStartableWait
{
    void Begin(World world);
}

/// <summary>A running timed routine. It belongs to its component and stops with it.</summary>
public sealed class Routine : IWait
{
    // The enumerator that runs now, and under it those that yielded a nested one (made only when a
    // routine nests, so a plain routine is the one object and its body).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal readonly Component Owner;
    internal object? Waiting;
    internal int SteppedFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Only a flag: a body that stops itself still runs on to its next yield, and is not resumed
    /// after that.
    /// </summary>
    public void Stop() => IsRunning = false;

    /// <summary>
    /// Lets one routine yield another; the wait ends whether that one finished or was stopped.
    /// </summary>
    bool IWait.IsDone(World world) => !IsRunning;

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(World world)
    {
        SteppedFrame = world.Time.FrameCount;
        Waiting = null;
        while (IsRunning && _top is { } top)
        {
            if (!top.MoveNext())
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                (_outer ??= new Stack<IEnumerator>()).Push(top);
                _top = nested;
                continue;
            }
            if (y is IStartableWait s) s.Begin(world);
            Waiting = y;
            return;
        }
        IsRunning = false;
    }

    /// <summary>
    /// Null or an object that is no IWait waits one frame: stepped in frame 7, it is ready from
    /// frame 8. An IWait may be ready within the same frame.
    /// </summary>
    internal bool ReadyToResume(World world) => Waiting switch
    {
        null => SteppedFrame != world.Time.FrameCount,
        IWait w => w.IsDone(world),
        _ => SteppedFrame != world.Time.FrameCount,
    };
}

public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            _world.Log.Error($"Routine not started: '{owner.Name}' is inactive or destroyed.");
            r.Stop();
            return r;
        }
        // Listed before its first step, so a StopAll made by the body finds it.
        _routines.Add(r);
        r.Step(_world);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Stops the routines of components whose object went inactive.</summary>
    internal void StopInactive(SceneObject obj)
    {
        // IsDestroyed is tested first because Component.Owner throws when detached; Run stops the
        // destroyed ones.
        foreach (var r in _routines)
            if (!r.Owner.IsDestroyed && (r.Owner.Owner == obj || IsBelow(r.Owner.Owner, obj))) r.Stop();
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    internal void Run()
    {
        // Routines started during this pass are appended beyond n and have already taken their
        // first step.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (!r.ReadyToResume(_world)) continue;
            try { r.Step(_world); }
            catch (Exception e) when (_world.KeepsRunningAfterFaults)
            {
                // A routine that threw cannot be resumed where it stood.
                r.Stop();
                _world.ReportFault(e, r.Owner, "routine");
            }
        }
        // Compacts in place, keeping order: A, stopped B, C becomes A, C with w = 2, and the last
        // slot is cut.
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].IsRunning) _routines[w++] = _routines[i];
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
