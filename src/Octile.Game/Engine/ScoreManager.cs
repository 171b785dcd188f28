using Octile.Platform;
using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Keeps the running score and the best score of the game scene, both as counting numbers. It adds
/// the points of each turn, lets the best display follow once the stored best is passed, shows the
/// new-best badge once per game, restores both numbers when a stored game resumes, and owns the
/// settings of the panel shake and of the score pop-ups (the pop-ups are in the other half of the class).
/// It sits on the same object as the running-score counter.
/// </summary>
public sealed partial class ScoreManager : Component
{
    private CounterText? _counterText;
    /// <summary>The best-score counter (it shows the best, whatever its name says).</summary>
    public CounterText? lastScore;
    public RectTransform? gamePanel;
    public Image[] normalDigits = Array.Empty<Image>();
    public Image[] specialDigits = Array.Empty<Image>();
    public RectTransform? scoreEffects;
    public float delay = 1f;
    public Image? inscriptionPrefab;
    public Image? inscriptionPrefab2;
    public Canvas? Canvas;
    public float halfScreen;
    public int shakeStrength = 300;
    public float shakeDuration = 0.2f;
    public SceneObject? highScore;
    private int _highScore;
    public bool showedHighScore;
    public Vector2 NumbersCenter;
    private float _animationDuration = 0.3f;
    public Vector2 OffsetNumbers;

    /// <summary>The running score: the running counter's target, never the value it shows mid-count.</summary>
    public float score => (_counterText ?? GetComponent<CounterText>())?.targetValue ?? 0f;

    protected override void OnFirstFrame()
    {
        if (GameEngine.Engine is { } hub) hub.ScoreManager = this;
        _counterText = GetComponent<CounterText>();
        halfScreen = Canvas is null ? 0f : Canvas.Transform.Width * 0.5f - 80f;
        var prefs = World.Preferences;
        var keys = StoredKeys.Of(World);
        _highScore = prefs.GetInt(keys.Best, 0);
        lastScore?.ForceNumbers(_highScore);
        _counterText?.Zero();
        if (prefs.GetInt(keys.Saved, 0) == 1) SetLastRecord();
    }

    /// <summary>
    /// A stored game resumes with the running score and the best display it had. Both counters are
    /// forced straight to the stored values: the one-shot of <see cref="SetScore"/> would pull the
    /// running score back to the stored value when the first move's count ends, and the move's
    /// points would be lost on screen and in the next stored game.
    /// </summary>
    private void SetLastRecord()
    {
        var prefs = World.Preferences;
        var running = _counterText ?? GetComponent<CounterText>()!;
        var keys = StoredKeys.Of(World);
        running.ForceNumbers(prefs.GetInt(keys.LastScore, 0));
        lastScore?.ForceNumbers(prefs.GetInt(keys.LastRecord, 0));
    }

    /// <summary>A stored game that could not be restored was deleted: the scores of a fresh game, the stored best shown.</summary>
    public void ForgetStoredGame()
    {
        var running = _counterText ?? GetComponent<CounterText>();
        running?.Zero();
        lastScore?.ForceNumbers(_highScore);
    }

    /// <summary>The best score stored when the game scene started; the best display starts from it.</summary>
    public int StoredBest => _highScore;

    // The tutorial's points are a demonstration: they count on the running score, never on the best.
    private static bool InLesson => TutorialBlockManager.Tutorial is { current: <= 2 };

    /// <summary>
    /// The tutorial is over and the first real game begins in this scene: the running score at 0
    /// and the best at the stored best, with no count of the lesson still running on either.
    /// </summary>
    public void StartFirstGame()
    {
        (_counterText ?? GetComponent<CounterText>())?.Settle(0);
        lastScore?.Settle(_highScore);
    }

    /// <summary>Adds the points of one turn; the best display follows once the stored best is passed (never in the tutorial).</summary>
    public void Add(int newScore)
    {
        var running = _counterText!;
        running.Add(newScore);
        if (InLesson) return;
        if (running.targetValue > _highScore)
            lastScore?.SetTarget(Rounding.RoundHalfEven(running.targetValue));
        ShowHighScore();
    }

    /// <summary>
    /// Shows both numbers at once. The next count to end on each counter ends by forcing that
    /// counter back to the value given here, once; later counts end normally.
    /// </summary>
    public void SetScore(int nextScore, int nextHighScore)
    {
        var running = _counterText ?? GetComponent<CounterText>()!;
        var best = lastScore!;
        running.afterFinish = () =>
        {
            running.ForceNumbers(nextScore);
            running.afterFinish = static () => { };
        };
        best.afterFinish = () =>
        {
            best.ForceNumbers(nextHighScore);
            best.afterFinish = static () => { };
        };
        running.ForceNumbers(nextScore);
        best.ForceNumbers(nextHighScore);
    }

    /// <summary>Reaching the stored best is enough for the badge; it grows, stands 0.7 s and shrinks, once per game.</summary>
    private void ShowHighScore()
    {
        if (showedHighScore || _highScore == 0 || _counterText!.targetValue < _highScore) return;
        if (highScore is null) return;
        var badge = highScore;
        var rect = badge.Transform;
        rect.LocalScale = Vector3.Zero;
        badge.SetActive(true);
        var tweens = World.Tweens;
        float d = _animationDuration;
        // Reduced motion: the badge grows and goes without overshooting.
        bool still = AccessOptions.ReducedMotion(World.Preferences);
        tweens.Scale(rect, Vector3.One, d).SetEase(still ? Ease.OutQuad : Ease.OutBack).OnComplete(() =>
            tweens.Scale(rect, Vector3.Zero, d).SetDelay(0.7f).SetEase(still ? Ease.InQuad : Ease.InBack).OnComplete(() => badge.SetActive(false)));
        showedHighScore = true;
    }

    /// <summary>Shakes the game panel's position: fading out, ten kicks a second, each turned up to 90 degrees.</summary>
    public void ShakeCanvas()
    {
        // Reduced motion: the board stands still; the pop-ups tell of the combo.
        if (gamePanel is null || AccessOptions.ReducedMotion(World.Preferences)) return;
        float s = shakeStrength;
        // A shake shakes about where the panel stands when it starts and ends there: one started
        // while the last still runs would take a kicked-aside spot for the rest and leave the board
        // there. The running one is brought to its end (the rest) first. It is found by its target,
        // this keeper: shakes are pooled, an ended one becomes a later shake, so none is kept here.
        var tweens = World.Tweens;
        tweens.KillAll(this, complete: true);
        tweens.Shake(gamePanel, shakeDuration, new Vector3(s, s, s), 10, 90f, false, true, ShakeRandomness.Full).SetTarget(this).Pooled();
    }
}
