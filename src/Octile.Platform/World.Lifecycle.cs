using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform;

public sealed partial class World
{
    // ---- Objects ---------------------------------------------------------------------------

    /// <summary>Makes a live object in this world under <paramref name="parent"/> (null: a root).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null && parent.World != this) throw new InvalidOperationException($"'{parent.Name}' is not in this world.");
        var o = new SceneObject(name);
        if (parent is null)
        {
            AddRoot(o);
            Adopt(o);
        }
        else o.SetParent(parent);
        return o;
    }

    /// <summary>Runs <paramref name="build"/> with creation callbacks held back until it ends, the
    /// way a scene or a template copy comes alive: every field set first, then every object wakes.</summary>
    public void Build(Action build)
    {
        using var running = Enter();
        _batchDepth++;
        try { build(); }
        finally
        {
            _batchDepth--;
            if (_batchDepth == 0) FlushCreated();
        }
    }

    /// <summary>Destroys the object and everything under it now.</summary>
    public void Destroy(SceneObject? obj)
    {
        using var running = Enter();
        if (obj is null || obj.IsDestroyed) return;
        if (obj.World != this && obj.World is not null) { obj.World.Destroy(obj); return; }
        bool live = obj.World is not null;
        MarkDestroyed(obj, live);
        obj.DetachFromParentForDestroy();
        _componentsDirty = true;
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(SceneObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (seconds <= 0f) { Destroy(obj); return; }
        _delayedDestroys.Add((obj, Time.Now + seconds));
    }

    /// <summary>Removes one component from its object.</summary>
    public void Destroy(Component? component)
    {
        using var running = Enter();
        if (component is null || component.destroyed) return;
        if (component is RectTransform) throw new InvalidOperationException("An object's rectangle goes only with the object.");
        EndComponent(component, component.owner?.World is not null);
        component.owner?.RemoveComponentEntry(component);
        _componentsDirty = true;
    }

    private void MarkDestroyed(SceneObject obj, bool live)
    {
        obj.IsDestroyed = true;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++) EndComponent(comps[i], live);
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i], live);
    }

    private static void EndComponent(Component c, bool live)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        if (!live) return;
        if (c.enabledNotified)
        {
            c.enabledNotified = false;
            c.OnDisabled();
        }
        if (c.created) c.OnDestroyed();
    }

    // ---- Bookkeeping used by SceneObject -----------------------------------------------------

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);
    internal void AddRoot(SceneObject o)
    {
        if (_roots.Contains(o)) return;
        _roots.Insert(o.OnTop ? _roots.Count : FirstOnTopRoot(), o);
    }

    /// <summary>Index of the first root kept on top (the count when there is none): other roots stay below it.</summary>
    private int FirstOnTopRoot()
    {
        int i = _roots.Count;
        while (i > 0 && _roots[i - 1].OnTop) i--;
        return i;
    }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        int limit = o.OnTop ? _roots.Count : FirstOnTopRoot();
        _roots.Insert(Math.Clamp(index, o.OnTop ? FirstOnTopRoot() : 0, limit), o);
    }

    /// <summary>Brings a template tree (just put under a live parent or made a root) to life.</summary>
    internal void Adopt(SceneObject root)
    {
        using var running = Enter();
        _batchDepth++;
        try { AdoptNode(root); }
        finally
        {
            _batchDepth--;
            if (_batchDepth == 0) FlushCreated();
        }
    }

    private void AdoptNode(SceneObject o)
    {
        o.World = this;
        foreach (var c in o.ComponentList) RegisterComponent(c);
        foreach (var child in o.ChildList) AdoptNode(child);
    }

    internal void RegisterComponent(Component c)
    {
        using var running = Enter();
        if (c.destroyed) return;
        c.creationOrder = ++_creationCounter;
        switch (c)
        {
            case Canvas cv: _canvases.Add(cv); break;
            case GridLayout g: _grids.Add(g); break;
        }
        if (c is IRectSizeListener l) _sizeListeners.Add((l, c.Owner.Transform, c.Owner.Transform.Size));
        _createQueue.Add(c);
        if (_batchDepth == 0) FlushCreated();
    }

    /// <summary>
    /// Puts a component that has just woken into the every-frame walk, which goes by phase and, within
    /// a phase, by creation order: one that wakes late (its object first activated long after it was
    /// made) still takes the place its creation gave it.
    /// </summary>
    private void InsertInFrameOrder(Component c)
    {
        // During the walk the list keeps still; what wakes meanwhile joins it after the walk, and runs
        // from the next frame on (as a component made during the walk always has).
        if (_walkingFrame)
        {
            _wokenDuringWalk.Add(c);
            return;
        }
        int i = _frameComponents.Count;
        while (i > 0 && RunsAfter(_frameComponents[i - 1], c)) i--;
        _frameComponents.Insert(i, c);
    }

    private static bool RunsAfter(Component a, Component b) =>
        a.phase > b.phase || (a.phase == b.phase && a.creationOrder > b.creationOrder);

    private readonly List<Component> _wokenDuringWalk = new();
    private bool _walkingFrame;

    private void JoinWokenDuringWalk()
    {
        for (int i = 0; i < _wokenDuringWalk.Count; i++) InsertInFrameOrder(_wokenDuringWalk[i]);
        _wokenDuringWalk.Clear();
    }

    /// <summary>The components of the every-frame walk, in the order it runs them.</summary>
    internal IReadOnlyList<Component> FrameOrder => _frameComponents;

    private readonly Stack<List<Component>> _flushLists = new();

    private void FlushCreated()
    {
        if (_createQueue.Count == 0) return;
        // The flush takes the queue as it stands. Components made by the callbacks queue afresh and
        // wake in a flush of their own, right away, as outside a batch; the rest of this batch does
        // not wake inside another member's callback.
        var batch = _flushLists.Count > 0 ? _flushLists.Pop() : new List<Component>();
        batch.AddRange(_createQueue);
        _createQueue.Clear();
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.destroyed || c.created || c.owner is null) continue;
                if (!c.owner.ActiveInHierarchy) continue; // wakes when its object is first activated
                Wake(c);
            }
        }
        finally
        {
            batch.Clear();
            _flushLists.Push(batch);
        }
    }

    private void Wake(Component c)
    {
        c.created = true;
        // The phase is read as the component wakes, once the layout has set its fields.
        c.phase = c.Phase;
        c.screenPointer = c is IScreenPointerHandler;
        if (c.screenPointer || HasOwnFrameCallback(c.GetType())) InsertInFrameOrder(c);
        c.OnCreated();
        if (!c.destroyed && c.Enabled && c.owner!.ActiveInHierarchy && !c.enabledNotified)
        {
            c.enabledNotified = true;
            c.OnEnabled();
        }
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.started || c.queuedForStart || c.destroyed) return;
        c.queuedForStart = true;
        _startQueue.Add(c);
    }

    internal void RefreshActive(SceneObject obj)
    {
        using var running = Enter();
        bool active = obj.ActiveInHierarchy;
        if (!active) Routines.StopInactive(obj);
        RefreshNode(obj, active);
    }

    private void RefreshNode(SceneObject o, bool parentActive)
    {
        bool active = parentActive && o.ActiveSelf;
        // An enable or disable callback may destroy its own component or object (or an earlier one),
        // which shifts the list; carry on after the element just done so that none is skipped.
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            RefreshComponent(c, active);
            i = IndexAfterChange(comps, c, i);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            RefreshNode(child, active);
            i = IndexAfterChange(children, child, i);
        }
    }

    /// <summary>Where a walk over <paramref name="list"/> stands after <paramref name="item"/>, found at
    /// <paramref name="i"/>, had its callbacks: its new place, or one back when it left the list.</summary>
    internal static int IndexAfterChange<T>(List<T> list, T item, int i) where T : class
    {
        if (i < list.Count && ReferenceEquals(list[i], item)) return i;
        int k = list.IndexOf(item);
        return k >= 0 ? k : i - 1;
    }

    internal void RefreshEnabled(Component c)
    {
        using var running = Enter();
        if (c.owner is null || c.owner.World != this) return;
        RefreshComponent(c, c.owner.ActiveInHierarchy);
    }

    private void RefreshComponent(Component c, bool objectActive)
    {
        if (c.destroyed) return;
        if (!c.created)
        {
            // Inside a batch the component waits with the others, so it wakes after every field is set;
            // a component already queued is skipped by the flush once it has woken.
            if (objectActive)
            {
                if (_batchDepth > 0) _createQueue.Add(c);
                else Wake(c);
            }
            return;
        }
        bool shouldRun = objectActive && c.Enabled;
        if (shouldRun && !c.enabledNotified)
        {
            c.enabledNotified = true;
            c.OnEnabled();
            QueueStart(c);
        }
        else if (!shouldRun && c.enabledNotified)
        {
            c.enabledNotified = false;
            c.OnDisabled();
        }
    }

    private void CompactComponents()
    {
        _componentsDirty = false;
        _frameComponents.RemoveAll(static c => c.destroyed);
        _startQueue.RemoveAll(static c => c.destroyed);
        _canvases.RemoveAll(static c => c.destroyed);
        _grids.RemoveAll(static c => c.destroyed);
        _sizeListeners.RemoveAll(static l => l.Rect.IsDestroyed || (l.Listener is Component c && c.destroyed));
        Scheduler.DropDestroyed();
    }

    private static readonly Dictionary<Type, bool> s_hasFrame = new();

    private static bool HasOwnFrameCallback(Type t)
    {
        lock (s_hasFrame)
        {
            if (s_hasFrame.TryGetValue(t, out bool has)) return has;
            var m = t.GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            has = m is not null && m.DeclaringType != typeof(Component);
            s_hasFrame[t] = has;
            return has;
        }
    }
}
