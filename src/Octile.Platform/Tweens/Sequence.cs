namespace Octile.Platform.Tweens;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> starts one together with the last one added, <see cref="Insert"/> at a fixed
/// time. A tween given to a sequence is controlled by it only: the sequence moves it, and it reads
/// its start value when the playhead first reaches it. Items are built before the sequence starts.
/// A sequence stops quietly when its own target is destroyed, or when every tween in it has lost
/// its target. Its easing is ignored; the timeline runs at an even pace.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private Item[] _items = new Item[4];
    private int _count;
    private int _tweenCount;
    private float _lastStart;

    internal Sequence(TweenRunner runner) : base(runner, 0f) { }

    /// <summary>Sets the sequence back to a new, empty one's state, for the runner to make a later sequence of it.</summary>
    internal Sequence Reuse()
    {
        Reuse(0f);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _tweenCount = 0;
        _lastStart = 0f;
        return this;
    }

    /// <summary>The tweens the ended sequence held, handed to <paramref name="takeBack"/> (they are its own, and ended with it).</summary>
    internal void ReleaseTweens(Action<Tween> takeBack)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i].Tween is { } tween)
            {
                tween.parent = null;
                takeBack(tween);
            }
    }

    /// <summary>
    /// Lets the runner take the sequence back once it has ended, with the tweens it holds, and make
    /// later sequences and tweens of them, so that a sequence built again and again (a pop-up's
    /// fading) leaves no garbage: keep no reference to it or to any tween put in it.
    /// </summary>
    public new Sequence Pooled()
    {
        base.Pooled();
        return this;
    }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        float at = duration;
        Add(at, tween, null);
        return this;
    }

    /// <summary>Adds a tween that starts together with the last item added (at 0 when there is none).</summary>
    public Sequence Join(Tween tween)
    {
        float at = _lastStart;
        Add(at, tween, null);
        _lastStart = at;
        return this;
    }

    /// <summary>Adds a tween at a fixed time of the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        Add(MathF.Max(0f, atTime), tween, null);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        _lastStart = duration;
        duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a callback at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(duration, null, callback);
        return this;
    }

    /// <summary>Adds a callback at a fixed time of the sequence.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(MathF.Max(0f, atTime), null, callback);
        return this;
    }

    public new Sequence SetDelay(float seconds)
    {
        base.SetDelay(seconds);
        return this;
    }

    public new Sequence OnComplete(Action? callback)
    {
        base.OnComplete(callback);
        return this;
    }

    public new Sequence OnUpdate(Action? callback)
    {
        base.OnUpdate(callback);
        return this;
    }

    public new Sequence SetTarget(object? target)
    {
        base.SetTarget(target);
        return this;
    }

    private void EnsureEditable()
    {
        if (started || !IsActive) throw new InvalidOperationException("A sequence cannot change once it has started or ended.");
    }

    private void Add(float at, Tween? tween, Action? callback)
    {
        EnsureEditable();
        if (tween is not null)
        {
            if (tween == this) throw new InvalidOperationException("A sequence cannot hold itself.");
            if (tween.parent is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
            if (tween.started || !tween.IsActive) throw new InvalidOperationException("Only a tween that has not started can join a sequence.");
            if (tween.runner != runner) throw new InvalidOperationException("The tween belongs to another world.");
            tween.parent = this;
            tween.pooled = false;
            tween.paused = false;
            _tweenCount++;
        }
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        // Kept in order of start time; items with the same start keep the order they were added in.
        int index = _count;
        while (index > 0 && _items[index - 1].Start > at) index--;
        if (index < _count) Array.Copy(_items, index, _items, index + 1, _count - index);
        _items[index] = new Item { Start = at, Tween = tween, Callback = callback };
        _count++;
        _lastStart = at;
        float end = at + (tween is null ? 0f : tween.delay + tween.duration);
        if (end > duration) duration = end;
    }

    private protected override void Render(float local, bool atEnd)
    {
        float t = atEnd ? float.MaxValue : local;
        int lost = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (t + EndTolerance < item.Start) break;
            if (item.Tween is { } tween)
            {
                if (tween.IsActive) tween.Goto(atEnd ? tween.delay + tween.duration : t - item.Start);
                if (tween.targetLost) lost++;
            }
            else if (!item.Fired)
            {
                item.Fired = true;
                item.Callback!.Invoke();
            }
            if (killed || completed) return; // a callback stopped the sequence
        }
        if (_tweenCount > 0 && lost == _tweenCount) StopQuietly();
    }

    internal override bool TargetsAlive(ref bool tied)
    {
        if (!base.TargetsAlive(ref tied)) return false;
        for (int i = 0; i < _count; i++)
            if (_items[i].Tween is { } tween && tween.IsActive && !tween.TargetsAlive(ref tied)) return false;
        return true;
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _count; i++) _items[i].Tween?.Kill();
    }
}
