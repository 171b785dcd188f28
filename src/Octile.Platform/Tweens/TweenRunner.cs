using System.Numerics;
using Octile.Platform.UI;

namespace Octile.Platform.Tweens;

/// <summary>
/// Makes tweens and advances every running one once a frame, in the world's tween step. A tween
/// made here plays from the next tween step (the same frame's, when made earlier in the frame) and
/// advances by the frame's time; a frame that crosses its end lands it exactly on the end value and
/// runs its completion callback in that step. Two tweens on the same property both run; the one
/// updated later in the step wins. The step allocates nothing for running tweens.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    // Ended tweens marked with Tween.Pooled, each kind apart, for later tweens of their kind.
    private readonly Stack<ScaleTween> _spareScales = new();
    private readonly Stack<FadeTween> _spareFades = new();
    private readonly Stack<ShakeTween> _spareShakes = new();
    private readonly Stack<Sequence> _spareSequences = new();
    private readonly Action<Tween> _takeBackOwned;
    private const int MaxSpares = 64;
    private int _privateSeeds;

    internal TweenRunner(World world)
    {
        _world = world;
        _takeBackOwned = TakeBackOwned;
    }

    private Ease _defaultEase = Ease.OutQuad;

    /// <summary>The easing of every tween of this world that names none (<see cref="Ease.Default"/>),
    /// read as the tweens run; out-quad unless the game sets another. Each world has its own.</summary>
    public Ease DefaultEase
    {
        get => _defaultEase;
        set => _defaultEase = value == Ease.Default ? Ease.OutQuad : value;
    }

    /// <summary>Tweens and sequences the runner still holds (not those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (_tweens[i].IsActive && _tweens[i].parent is null) n++;
            return n;
        }
    }

    internal void Update(float deltaTime)
    {
        // Tweens made by callbacks during this step join the end of the list and first run next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.parent is not null || !t.IsActive || t.paused) continue;
            try { t.Goto(t.position + deltaTime); }
            catch (Exception e) when (_world.KeepsRunningAfterFaults) { _world.ReportFault(e, t, "tween callback"); }
        }
        int w = 0;
        int count = _tweens.Count;
        for (int r = 0; r < count; r++)
        {
            var t = _tweens[r];
            if (t.parent is null && t.IsActive) _tweens[w++] = t;
            else if (t.pooled && t.parent is null) TakeBack(t);
        }
        if (w < count) _tweens.RemoveRange(w, count - w);
    }

    private void TakeBack(Tween t)
    {
        t.pooled = false;
        switch (t)
        {
            case ScaleTween s when _spareScales.Count < MaxSpares: _spareScales.Push(s); break;
            case FadeTween f when _spareFades.Count < MaxSpares: _spareFades.Push(f); break;
            case ShakeTween k when _spareShakes.Count < MaxSpares: _spareShakes.Push(k); break;
            case Sequence q when _spareSequences.Count < MaxSpares:
                // Its tweens ended with it and are its own alone: they are taken back too.
                q.ReleaseTweens(_takeBackOwned);
                _spareSequences.Push(q.Reuse());
                break;
        }
    }

    private void TakeBackOwned(Tween t)
    {
        if (!t.IsActive) TakeBack(t);
    }

    /// <summary>Ended pooled tweens and sequences kept for later ones (all kinds).</summary>
    public int SpareCount => _spareScales.Count + _spareFades.Count + _spareShakes.Count + _spareSequences.Count;

    /// <summary>A number for a private random stream; the streams of one world follow one another the same way every run.</summary>
    internal int NextPrivateSeed() => ++_privateSeeds;

    private T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Tweens the local scale.</summary>
    public Tween Scale(RectTransform t, Vector3 to, float duration) =>
        Add(_spareScales.TryPop(out var spare) ? spare.Reuse(Require(t), to, duration) : new ScaleTween(this, Require(t), to, duration));

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public Tween Scale(RectTransform t, float to, float duration) => Scale(t, new Vector3(to, to, to), duration);

    /// <summary>Tweens the world position (window pixels); with snapping every step lands on whole pixels.</summary>
    public Tween Move(RectTransform t, Vector3 worldTo, float duration, bool snapping = false) =>
        Add(new MoveTween(this, Require(t), MoveSpace.World, worldTo, duration, snapping));

    /// <summary>Tweens only the world x; the other axes stay free for other tweens.</summary>
    public Tween MoveX(RectTransform t, float worldX, float duration, bool snapping = false) =>
        Add(new MoveTween(this, Require(t), MoveSpace.World, new Vector3(worldX, 0f, 0f), duration, snapping, moveY: false));

    /// <summary>Tweens only the world y; the other axes stay free for other tweens.</summary>
    public Tween MoveY(RectTransform t, float worldY, float duration, bool snapping = false) =>
        Add(new MoveTween(this, Require(t), MoveSpace.World, new Vector3(0f, worldY, 0f), duration, snapping, moveX: false));

    /// <summary>Tweens the position of the pivot in the parent's space.</summary>
    public Tween LocalMove(RectTransform t, Vector3 localTo, float duration, bool snapping = false) =>
        Add(new MoveTween(this, Require(t), MoveSpace.Local, localTo, duration, snapping));

    /// <summary>Tweens the anchored position (the pivot's offset from its anchor point).</summary>
    public Tween AnchoredMove(RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        Add(new MoveTween(this, Require(t), MoveSpace.Anchored, new Vector3(to, 0f), duration, snapping));

    /// <summary>Tweens the alpha (0..1) of an image or a label.</summary>
    public Tween Fade(Graphic g, float toAlpha, float duration) =>
        Add(_spareFades.TryPop(out var spare) ? spare.Reuse(Require(g), toAlpha, duration) : new FadeTween(this, Require(g), toAlpha, duration));

    /// <summary>
    /// Shakes the anchored position around its value at the start: about <paramref name="vibrato"/>
    /// kicks per second within <paramref name="strength"/> on each axis, each turned by up to
    /// <paramref name="randomness"/> degrees from the opposite of the last one, shrinking over the
    /// duration when <paramref name="fadeOut"/>, on whole units when <paramref name="snapping"/>, and
    /// back exactly at the start position at the end.
    /// </summary>
    public Tween Shake(RectTransform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
                       bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Add(_spareShakes.TryPop(out var spare)
            ? spare.Reuse(Require(t), duration, strength, vibrato, randomness, snapping, fadeOut, mode)
            : new ShakeTween(this, Require(t), duration, strength, vibrato, randomness, snapping, fadeOut, mode));

    /// <summary>Tweens a float and hands every value to <paramref name="onUpdate"/>; the end value exactly at the end.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(new ValueTween(this, from, to, duration, onUpdate));
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of game time, as a tween (can be killed, completed, put in a sequence).</summary>
    public Tween Delay(float seconds, Action? callback)
    {
        var t = Add(new WaitTween(this, seconds));
        t.OnComplete(callback);
        return t;
    }

    /// <summary>An empty sequence; it plays from the next tween step unless paused.</summary>
    public Sequence Sequence() => Add(_spareSequences.TryPop(out var spare) ? spare : new Sequence(this));

    /// <summary>
    /// Stops every tween and sequence held by the runner whose target is <paramref name="target"/>
    /// (the animated rectangle or graphic, or the object given to SetTarget). With
    /// <paramref name="complete"/> each one jumps to its end and runs its callback instead.
    /// Tweens inside sequences go with their sequence. Returns how many were stopped.
    /// </summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        // Completion callbacks may add tweens; only those present now are looked at.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.parent is not null || !t.IsActive) continue;
            if (!ReferenceEquals(t.Target, target) && !ReferenceEquals(t.PropertyTarget, target)) continue;
            if (complete) t.Complete();
            else t.Kill();
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Run by a scene load once the old scene is destroyed: stops, without callbacks, every tween tied
    /// to a destroyed object, and every one tied to no object at all (a value tween or a delay, whose
    /// callback could reach into the scene just gone). Tweens whose objects all survived the load,
    /// such as those of an overlay kept across loads, play on.
    /// </summary>
    public void KillAfterSceneLoad()
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.parent is not null || !t.IsActive) continue;
            bool tied = false;
            if (!t.TargetsAlive(ref tied) || !tied) t.Kill();
        }
    }

    /// <summary>Stops every tween and sequence, without callbacks.</summary>
    public void KillEverything()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
    }

    private static T Require<T>(T? value) where T : class =>
        value ?? throw new ArgumentNullException(typeof(T).Name, "A tween needs something to animate.");
}
