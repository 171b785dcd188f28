using Octile.Platform.Scene;

namespace Octile.Platform.Tweens;

/// <summary>
/// One animation over time: a property of a rectangle or graphic, a value handed to a callback, or a
/// timeline of other tweens (<see cref="Sequence"/>). A tween made by the <see cref="TweenRunner"/>
/// plays by itself from the next tween step of the world; its start value is read when it really
/// starts, after its delay. When its target (the rectangle, the graphic, or the object given to
/// <see cref="SetTarget"/>) is destroyed it stops quietly: no callback runs and nothing throws.
/// </summary>
public abstract class Tween
{
    /// <summary>Slack for "has reached the end": time is summed from float steps.</summary>
    internal const float EndTolerance = 1e-4f;

    internal readonly TweenRunner runner;
    internal Sequence? parent;
    internal float delay;
    internal float duration;
    internal float position;          // own timeline, delay included: 0 .. delay + duration
    internal Ease ease = Ease.Default;
    internal bool started, completed, killed, paused, targetLost;
    // Taken back by the runner once it has ended, to be made into a later tween of its kind.
    internal bool pooled;
    private Action? _onComplete;
    private Action? _onUpdate;
    private object? _userTarget;

    private protected Tween(TweenRunner runner, float duration)
    {
        this.runner = runner;
        this.duration = MathF.Max(0f, duration);
    }

    /// <summary>Sets the tween back to a new one's state, for the runner to make a later tween of it.</summary>
    private protected void Reuse(float duration)
    {
        parent = null;
        delay = 0f;
        this.duration = MathF.Max(0f, duration);
        position = 0f;
        ease = Ease.Default;
        started = completed = killed = paused = targetLost = pooled = false;
        _onComplete = null;
        _onUpdate = null;
        _userTarget = null;
    }

    /// <summary>
    /// Lets the runner take this tween back once it has ended (completed or stopped) and make a later
    /// tween of its kind from it, so that a tween started again and again (a pop-up's fades) leaves
    /// no garbage. For a tween started and left to play: keep no reference to it, since once it has
    /// ended it may be another tween. A tween put in a sequence is its sequence's, never taken back.
    /// </summary>
    public Tween Pooled()
    {
        if (parent is not null) throw new InvalidOperationException("A tween in a sequence is its sequence's; it is not pooled.");
        pooled = true;
        return this;
    }

    /// <summary>Seconds of the animation itself, without the delay.</summary>
    public float Duration => duration;

    /// <summary>Seconds played so far, without the delay; 0 .. <see cref="Duration"/>.</summary>
    public float Elapsed => Math.Clamp(position - delay, 0f, duration);

    public float Delay => delay;

    /// <summary>Neither killed nor complete.</summary>
    public bool IsActive => !killed && !completed;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !paused;

    public bool IsComplete => completed;

    /// <summary>The object this tween animates, or the one given to <see cref="SetTarget"/>.</summary>
    public object? Target => _userTarget ?? PropertyTarget;

    /// <summary>The rectangle or graphic whose property is animated; null for value tweens and sequences.</summary>
    internal virtual object? PropertyTarget => null;

    /// <summary>Waits this long before starting (and before reading its start value).</summary>
    public Tween SetDelay(float seconds)
    {
        delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end or is completed; never after a kill.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Runs after every step that changed the tween's value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>
    /// Ties the tween to an object: <see cref="TweenRunner.KillAll"/> finds it by that object, and when
    /// it is a component or a scene object that gets destroyed the tween stops quietly.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        _userTarget = target;
        return this;
    }

    /// <summary>Stops the tween where it stands; no callback runs.</summary>
    public void Kill()
    {
        if (killed || completed) return;
        killed = true;
        OnKilled();
    }

    /// <summary>
    /// Jumps to the end value and runs the completion callback once. A tween not yet started reads
    /// its start value first. Ignored for a tween inside a sequence, which its sequence controls.
    /// </summary>
    public void Complete()
    {
        if (parent is not null || killed || completed) return;
        Goto(delay + duration);
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>. Ignored inside a sequence.</summary>
    public void Pause()
    {
        if (parent is null) paused = true;
    }

    public void Play()
    {
        if (parent is null) paused = false;
    }

    /// <summary>
    /// False when an object this tween is tied to (its target, or for a sequence the targets of the
    /// tweens in it) is destroyed; <paramref name="tied"/> becomes true when it is tied to any.
    /// </summary>
    internal virtual bool TargetsAlive(ref bool tied)
    {
        if (_userTarget is not null || PropertyTarget is not null) tied = true;
        return !IsTargetGone();
    }

    internal bool IsTargetGone()
    {
        return IsGone(_userTarget) || IsGone(PropertyTarget);

        static bool IsGone(object? o) => o switch
        {
            Component c => c.IsDestroyed,
            SceneObject s => s.IsDestroyed,
            _ => false,
        };
    }

    /// <summary>
    /// Puts the tween at <paramref name="to"/> on its own timeline (delay included), clamped to the end.
    /// Starts it when the delay is passed, applies the eased value, and on reaching the end lands on the
    /// end value and runs the completion callback. Returns true once the tween is over (ended or stopped).
    /// </summary>
    internal bool Goto(float to)
    {
        if (killed || completed) return true;
        if (IsTargetGone())
        {
            StopQuietly();
            return true;
        }
        float total = delay + duration;
        if (to > total) to = total;
        if (to > position) position = to;
        if (position + EndTolerance < delay && position < total) return false;
        if (!started)
        {
            started = true;
            OnStart();
            if (killed) return true;
        }
        float local = position - delay;
        bool atEnd = local >= duration - EndTolerance;
        if (atEnd) position = total;
        Render(atEnd ? duration : local, atEnd);
        if (killed || completed) return true;
        _onUpdate?.Invoke();
        if (!atEnd || killed || completed) return killed || completed;
        completed = true;
        _onComplete?.Invoke();
        return true;
    }

    /// <summary>Stops without callbacks because the target went away.</summary>
    internal void StopQuietly()
    {
        if (killed || completed) return;
        targetLost = true;
        killed = true;
        OnKilled();
    }

    /// <summary>Reads the start value; called once, when the delay has passed.</summary>
    private protected virtual void OnStart() { }

    /// <summary>Shows the tween at <paramref name="local"/> seconds of its animation.</summary>
    private protected abstract void Render(float local, bool atEnd);

    private protected virtual void OnKilled() { }

    /// <summary>The eased progress at <paramref name="local"/> seconds; exactly 1 at the end.</summary>
    private protected float Progress(float local, bool atEnd)
    {
        if (atEnd || duration <= 0f) return 1f;
        return Easing.Evaluate(ease == Ease.Default ? runner.DefaultEase : ease, local / duration);
    }
}
