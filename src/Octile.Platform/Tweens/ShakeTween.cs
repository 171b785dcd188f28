using System.Numerics;
using Octile.Platform.UI;

namespace Octile.Platform.Tweens;

/// <summary>How the directions of a shake are chosen.</summary>
public enum ShakeRandomness
{
    /// <summary>Each kick turns by a random angle, up to the randomness, away from the opposite of the last one.</summary>
    Full,
    /// <summary>Kicks alternate back and forth along the first direction, with a little of the randomness, and shrink evenly.</summary>
    Harmonic,
}

/// <summary>
/// Shakes a rectangle's anchored position (and so its local position) around where it stood when
/// the shake started: a run of kicks, about <c>vibrato</c> per second, each within the strength on
/// every axis, passed through in straight lines, and back to the start position exactly at the end.
/// Its easing is ignored: the kicks are evenly spaced in time.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private RectTransform _rect;
    private Vector2 _strength;
    private float _randomness;
    private bool _snapping, _fadeOut;
    private ShakeRandomness _mode;
    private Vector2[] _points;   // offsets from the start; the last one is zero
    private Vector2 _start;

    public ShakeTween(TweenRunner runner, RectTransform rect, float duration, Vector3 strength, int vibrato,
                      float randomness, bool snapping, bool fadeOut, ShakeRandomness mode) : base(runner, duration)
    {
        _rect = rect;
        _points = Set(null, duration, strength, vibrato, randomness, snapping, fadeOut, mode);
    }

    /// <summary>This ended shake made into a new one, as the constructor makes it; its kicks' array is kept when it has the length.</summary>
    public ShakeTween Reuse(RectTransform rect, float duration, Vector3 strength, int vibrato,
                            float randomness, bool snapping, bool fadeOut, ShakeRandomness mode)
    {
        Reuse(duration);
        _rect = rect;
        _start = default;
        _points = Set(_points, duration, strength, vibrato, randomness, snapping, fadeOut, mode);
        return this;
    }

    private Vector2[] Set(Vector2[]? points, float duration, Vector3 strength, int vibrato, float randomness,
                          bool snapping, bool fadeOut, ShakeRandomness mode)
    {
        _strength = new Vector2(MathF.Abs(strength.X), MathF.Abs(strength.Y));
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        _mode = mode;
        ease = Ease.Linear;
        int kicks = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(duration, 0f)));
        if (points is not null && points.Length == kicks)
        {
            Array.Clear(points);
            return points;
        }
        return new Vector2[kicks];
    }

    internal override object? PropertyTarget => _rect;

    internal ReadOnlySpan<Vector2> Points => _points;

    private protected override void OnStart()
    {
        _start = _rect.AnchoredPosition;
        var random = new PrivateRandom(runner.NextPrivateSeed());
        int n = _points.Length;
        float angle = random.Range(0f, 360f);
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0)
            {
                float turn = _mode == ShakeRandomness.Full
                    ? random.Range(-_randomness, _randomness)
                    : random.Range(-_randomness, _randomness) * 0.1f;
                angle += 180f + turn;
            }
            float amount = _fadeOut ? (float)(n - 1 - i) / (n - 1) : 1f;
            if (_mode == ShakeRandomness.Full && _fadeOut) amount *= random.Range(0.75f, 1f);
            float rad = angle * (MathF.PI / 180f);
            _points[i] = new Vector2(MathF.Cos(rad) * _strength.X * amount, MathF.Sin(rad) * _strength.Y * amount);
        }
        _points[n - 1] = Vector2.Zero;
    }

    private protected override void Render(float local, bool atEnd)
    {
        if (atEnd)
        {
            _rect.AnchoredPosition = _start;
            return;
        }
        // Kick i is reached at (i + 1) / n of the duration; the way there starts from the last one.
        int n = _points.Length;
        float f = duration <= 0f ? 1f : Math.Clamp(local / duration, 0f, 1f) * n;
        int seg = Math.Min((int)f, n - 1);
        float u = f - seg;
        var from = seg == 0 ? Vector2.Zero : _points[seg - 1];
        var offset = Vector2.Lerp(from, _points[seg], u);
        var p = _start + offset;
        if (_snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        _rect.AnchoredPosition = p;
    }
}
