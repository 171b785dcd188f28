using System.Collections.Concurrent;
using System.Reflection;
using Octile.Platform.Scene;

namespace Octile.Platform.Scheduling;

/// <summary>
/// Delayed calls of a component's method by name, once or repeating. A call runs in the first
/// frame whose time has reached its due time; calls added while the due calls run wait for the
/// next frame. Calls go with their component.
/// </summary>
public sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = null!;
        public Action Action = null!;
        public double Due;
        public float Repeat;
        public bool Dead;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();

    // Calls done or cancelled, kept with their bound delegates: a component that calls the same
    // method later again and again (a check that re-arms itself) takes its old entry back instead
    // of making an entry and a delegate each time. Entries of destroyed components are let go.
    private const int MaxSpare = 64;
    private readonly List<Entry> _spare = new(MaxSpare);

    internal Scheduler(World world) => _world = world;

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string methodName, float delay, float repeat)
    {
        var method = s_methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            _world.Log.Error($"Trying to call {owner.GetType().Name}.{methodName} later, but it has no method of that name without arguments.");
            return;
        }
        var entry = TakeSpare(owner, methodName) ?? new Entry
        {
            Owner = owner,
            Name = methodName,
            Action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method),
        };
        entry.Due = _world.Time.Now + Math.Max(0f, delay);
        entry.Repeat = repeat;
        entry.Dead = false;
        _entries.Add(entry);
    }

    private Entry? TakeSpare(Component owner, string methodName)
    {
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            var e = _spare[i];
            if (!ReferenceEquals(e.Owner, owner) || !string.Equals(e.Name, methodName, StringComparison.Ordinal)) continue;
            _spare[i] = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            return e;
        }
        return null;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                                null, Type.EmptyTypes, null);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Dead = true;
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void RunDue()
    {
        double now = _world.Time.Now;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead) continue;
            if (e.Owner.IsDestroyed) { e.Dead = true; continue; }
            if (e.Due > now + FrameClock.DueTolerance) continue;
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Dead = true;
            try { e.Action(); }
            catch (Exception ex) when (_world.KeepsRunningAfterFaults) { _world.ReportFault(ex, e.Owner, "delayed call " + e.Name); }
        }
        Compact();
    }

    internal void DropDestroyed()
    {
        foreach (var e in _entries)
            if (e.Owner.IsDestroyed) e.Dead = true;
        _spare.RemoveAll(static e => e.Owner.IsDestroyed);
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (!e.Dead) _entries[w++] = e;
            else if (!e.Owner.IsDestroyed && _spare.Count < MaxSpare) _spare.Add(e);
        }
        if (w < _entries.Count) _entries.RemoveRange(w, _entries.Count - w);
    }
}
