using Octile.Platform;
using System.Collections;
using System.Globalization;
using Octile.Platform.Scene;
using Octile.Platform.Scheduling;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// A number that does not jump to a new value but counts to it in <see cref="countDuration"/>
/// seconds, however far it has to go, optionally with the coin loop and its closing sound.
/// <see cref="targetValue"/> is the counter's value for every reader; <see cref="score"/> is only
/// what the labels show right now.
/// </summary>
public sealed class CounterText : Component
{
    public float countDuration = 1f;
    public float score;
    public float targetValue;
    public float delay;
    public bool countAudio;
    private Routine? _C2T;
    public TextLabel? scoreGui;
    public TextLabel? scoreGuiBlur;
    public Action afterFinish = static () => { };

    /// <summary>Run each time the labels get a new text (the score display fits its numbers then, before the frame is drawn).</summary>
    public event Action? TextShown;

    // The labels get a new string only when the whole number shown changes.
    private int _shown = int.MinValue;

    /// <summary>True while a count (its wait included) is running.</summary>
    public bool IsCounting => _C2T is { IsRunning: true };

    protected override void OnFirstFrame() => targetValue = score;

    /// <summary>Raises the target by <paramref name="value"/> and counts there from the value shown now.</summary>
    public void AddValue(int value)
    {
        targetValue += value;
        Restart();
    }

    public void Add(int newScore) => AddValue(newScore);

    public void SetTarget(int target)
    {
        targetValue = target;
        Restart();
    }

    /// <summary>Shows <paramref name="target"/> at once; a running count carries on from it towards its own target.</summary>
    public void ForceNumbers(int target)
    {
        score = target;
        targetValue = target;
        Show(score);
    }

    /// <summary>
    /// Shows <paramref name="value"/> at once and keeps it: a running count is stopped and a
    /// pending one-shot <see cref="afterFinish"/> dropped, so neither moves the number afterwards.
    /// </summary>
    public void Settle(int value)
    {
        StopRoutine(_C2T);
        _C2T = null;
        afterFinish = static () => { };
        ForceNumbers(value);
    }

    public void Zero()
    {
        score = 0f;
        targetValue = 0f;
        Show(0f);
    }

    private void Restart()
    {
        StopRoutine(_C2T);
        _C2T = StartRoutine(CountTo(targetValue));
    }

    /// <summary>One count; it keeps its own copy of the target, so a later forced value does not change where it ends.</summary>
    private IEnumerator CountTo(float target)
    {
        if (countAudio)
        {
            if (delay > 0f)
            {
                yield return Wait.Seconds(delay - delay * 0.25f);
                SoundManager.Manager?.PlayCoin();
                yield return Wait.Seconds(delay * 0.25f);
            }
            else SoundManager.Manager?.PlayCoin();
        }
        else if (delay > 0f) yield return Wait.Seconds(delay);

        float rate = MathF.Abs(target - score) / countDuration;
        bool closed = false;
        while (true)
        {
            if (MathF.Abs(score - target) <= 0.1f)
            {
                afterFinish?.Invoke();
                yield break;
            }
            score = MoveTowards(score, target, rate * World.Time.DeltaTime);
            Show(score);
            if (countAudio && !closed && MathF.Abs(score - target) <= 10f)
            {
                SoundManager.Manager?.FinishCoin();
                closed = true;
            }
            yield return null;
        }
    }

    private static float MoveTowards(float from, float to, float step)
    {
        float left = to - from;
        // A little slack: the steps are summed in floats, and a last step a hair short of the target
        // would end the count (within 0.1) without ever showing the target itself.
        if (MathF.Abs(left) <= step * 1.0001f + 1e-4f) return to;
        return from + MathF.Sign(left) * step;
    }

    /// <summary>The value rounded to a whole number (halves to even) in plain digits, in both labels.</summary>
    private void Show(float value)
    {
        int n = Rounding.RoundHalfEven(value);
        if (n == _shown && scoreGui is { ShowsNumber: true }) return;
        _shown = n;
        // The labels draw the number's digits themselves: a count makes no string for each number.
        scoreGui?.SetNumber(n);
        scoreGuiBlur?.SetNumber(n);
        TextShown?.Invoke();
    }
}
