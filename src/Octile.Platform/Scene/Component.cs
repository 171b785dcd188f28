using System.Collections;
using Octile.Platform.Scheduling;
using Octile.Platform.UI;

namespace Octile.Platform.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order over its life:
/// <see cref="OnCreated"/> once the object is live and active, <see cref="OnEnabled"/> whenever it
/// becomes enabled and active, <see cref="OnFirstFrame"/> at the start of the first frame after that,
/// <see cref="OnFrame"/> every frame while enabled, <see cref="OnDisabled"/> and finally
/// <see cref="OnDestroyed"/>. Public fields are layout values; a template copy copies every field.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal SceneObject? owner;
    internal bool created;
    internal bool enabledNotified;
    internal bool started;
    internal bool destroyed;
    internal bool queuedForStart;
    internal int creationOrder;
    internal UpdatePhase phase;
    internal bool screenPointer;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public RectTransform Transform => Owner.Transform;
    public string Name => Owner.Name;

    /// <summary>The engine the component lives in; throws for a component of a template.</summary>
    public World World => owner?.World ?? throw new InvalidOperationException($"{GetType().Name} on '{owner?.Name}' is not in a live scene.");

    public bool IsDestroyed => destroyed || owner is null || owner.IsDestroyed;

    /// <summary>True while the component runs: enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && owner!.ActiveInHierarchy && owner.World is not null;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            owner?.World?.RefreshEnabled(this);
        }
    }

    /// <summary>
    /// Where this component's <see cref="OnFrame"/> (and, for a screen-wide pointer handler, its pointer
    /// events) runs among the others; read once, when the component wakes (just before
    /// <see cref="OnCreated"/>), so a layout may set what it depends on first.
    /// </summary>
    protected internal virtual UpdatePhase Phase => UpdatePhase.Default;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    // Scheduling. Delayed calls name a method of this component that takes no arguments, the way a
    // layout or an animation event would; they are cancelled when the component goes.

    public void Invoke(string methodName, float delaySeconds) =>
        World.Scheduler.Schedule(this, methodName, delaySeconds, -1f);

    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        World.Scheduler.Schedule(this, methodName, delaySeconds, repeatSeconds);

    public void CancelInvoke() => owner?.World?.Scheduler.Cancel(this, null);

    public void CancelInvoke(string methodName) => owner?.World?.Scheduler.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => owner?.World?.Scheduler.IsInvoking(this, methodName) ?? false;

    /// <summary>Starts a timed routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => owner?.World?.Routines.StopAll(this);

    /// <summary>A field-by-field copy with none of the engine's life-cycle state, for template copies.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.created = c.enabledNotified = c.started = c.destroyed = c.queuedForStart = false;
        c.creationOrder = 0;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {owner?.Name ?? "(none)"}";
}
