using System.Numerics;
using Octile.Platform.UI;

namespace Octile.Platform.Tweens;

/// <summary>How a rectangle's position is animated.</summary>
internal enum MoveSpace
{
    /// <summary>World position (window pixels).</summary>
    World,
    /// <summary>Position of the pivot in the parent's space.</summary>
    Local,
    /// <summary>Offset of the pivot from its anchor point.</summary>
    Anchored,
}

/// <summary>Local scale of a rectangle.</summary>
internal sealed class ScaleTween : Tween
{
    private RectTransform _rect;
    private Vector3 _to;
    private Vector3 _from;

    public ScaleTween(TweenRunner runner, RectTransform rect, Vector3 to, float duration) : base(runner, duration)
    {
        _rect = rect;
        _to = to;
    }

    /// <summary>This ended tween made into a new one, as the constructor makes it.</summary>
    public ScaleTween Reuse(RectTransform rect, Vector3 to, float duration)
    {
        Reuse(duration);
        _rect = rect;
        _to = to;
        _from = default;
        return this;
    }

    internal override object? PropertyTarget => _rect;

    /// <summary>
    /// Read at the start, not in the constructor, so a scale changed while the tween waits is the
    /// one it leaves from.
    /// </summary>
    private protected override void OnStart() => _from = _rect.LocalScale;

    /// <summary>
    /// Vector3.Lerp does not clamp: from scale 1 to 2, a progress of 1.1 gives 2.1, which lets an
    /// overshooting curve show.
    /// </summary>
    private protected override void Render(float local, bool atEnd) =>
        _rect.LocalScale = atEnd ? _to : Vector3.Lerp(_from, _to, Progress(local, atEnd));
}

/// <summary>A rectangle's position in one of its spaces, on the chosen axes.</summary>
internal sealed class MoveTween : Tween
{
    private readonly RectTransform _rect;
    private readonly MoveSpace _space;
    private readonly Vector3 _to;
    private readonly bool _moveX, _moveY, _snapping;
    private Vector3 _from;

    public MoveTween(TweenRunner runner, RectTransform rect, MoveSpace space, Vector3 to, float duration,
                     bool snapping, bool moveX = true, bool moveY = true) : base(runner, duration)
    {
        _rect = rect;
        _space = space;
        _to = to;
        _snapping = snapping;
        _moveX = moveX;
        _moveY = moveY;
    }

    internal override object? PropertyTarget => _rect;

    /// <summary>
    /// OnStart and Render both go through here, so _from and _to are in the same space. The
    /// anchored offset has no depth: Z reads as 0 and is dropped on writing.
    /// </summary>
    private Vector3 Current
    {
        get => _space switch
        {
            MoveSpace.World => _rect.Position,
            MoveSpace.Local => _rect.LocalPosition,
            _ => new Vector3(_rect.AnchoredPosition, 0f),
        };
        set
        {
            switch (_space)
            {
                case MoveSpace.World: _rect.Position = value; break;
                case MoveSpace.Local: _rect.LocalPosition = value; break;
                default: _rect.AnchoredPosition = new Vector2(value.X, value.Y); break;
            }
        }
    }

    private protected override void OnStart() => _from = Current;

    private protected override void Render(float local, bool atEnd)
    {
        // An axis that is not moved aims at its own start, and Z keeps its start value.
        var target = new Vector3(_moveX ? _to.X : _from.X, _moveY ? _to.Y : _from.Y, _from.Z);
        var v = atEnd ? target : Vector3.Lerp(_from, target, Progress(local, atEnd));
        // Applies to the end too: a target of 10.4 lands on 10. MathF.Round takes halves to the
        // even number, so 2.5 becomes 2.
        if (_snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), v.Z);
        // Takes the live value of an axis left alone, so an X tween and a Y tween can run on one
        // rectangle without each writing back the other's old position.
        if (!_moveX) v.X = Current.X;
        if (!_moveY) v.Y = Current.Y;
        Current = v;
    }
}

/// <summary>Alpha of an image or a label.</summary>
internal sealed class FadeTween : Tween
{
    private Graphic _graphic;
    private float _to;
    private float _from;

    public FadeTween(TweenRunner runner, Graphic graphic, float to, float duration) : base(runner, duration)
    {
        _graphic = graphic;
        // Limits the end only: 1.5 becomes 1, while steps in between follow Progress unclamped.
        _to = Math.Clamp(to, 0f, 1f);
    }

    /// <summary>This ended tween made into a new one, as the constructor makes it.</summary>
    public FadeTween Reuse(Graphic graphic, float to, float duration)
    {
        Reuse(duration);
        _graphic = graphic;
        _to = Math.Clamp(to, 0f, 1f);
        _from = 0f;
        return this;
    }

    internal override object? PropertyTarget => _graphic;

    private protected override void OnStart() => _from = _graphic.Alpha;

    private protected override void Render(float local, bool atEnd) =>
        _graphic.Alpha = atEnd ? _to : _from + (_to - _from) * Progress(local, atEnd);
}

/// <summary>A float from one value to another, handed to a callback each step.</summary>
internal sealed class ValueTween : Tween
{
    private readonly float _from, _to;
    private readonly Action<float> _setter;

    public ValueTween(TweenRunner runner, float from, float to, float duration, Action<float> setter) : base(runner, duration)
    {
        _from = from;
        _to = to;
        _setter = setter;
    }

    private protected override void Render(float local, bool atEnd) =>
        _setter(atEnd ? _to : _from + (_to - _from) * Progress(local, atEnd));
}

/// <summary>Nothing but time: a wait whose completion callback is the point.</summary>
internal sealed class WaitTween : Tween
{
    public WaitTween(TweenRunner runner, float duration) : base(runner, duration) { }

    /// <summary>
    /// Draws nothing; the duration alone counts, so in a Sequence a wait of 0.5 moves the next
    /// Append 0.5 later.
    /// </summary>
    private protected override void Render(float local, bool atEnd) { }
}
