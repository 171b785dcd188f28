using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.Storage;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Tells the player, once a run, that progress is not being saved: when the preference store has
/// failed to write its file (a data folder that cannot be written), a small card fades in at the
/// top of the play area, over the score display and clear of the board and the tray, and goes
/// after <see cref="ShowSeconds"/> or at a click on it. The log says it too. A store that writes
/// again, or never failed, shows nothing; a restart does not show it a second time.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>The store this world last told about: a restart's new notice does not tell again.</summary>
    private sealed class Told
    {
        public PreferenceStore? Store;
    }

    /// <summary>The card (hidden until shown) and every picture and text on it, faded together.</summary>
    public SceneObject? card;
    public Graphic[] graphics = [];

    public float ShowSeconds = 6f;
    public float FadeSeconds = 0.3f;

    private Graphic[] _full = [];
    private float[] _alpha = [];
    private double _shownAt = double.NaN;
    private double _leavingAt = double.NaN;

    /// <summary>True while the card is on screen (fading in, shown or fading out).</summary>
    public bool Showing => card is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        _full = graphics;
        _alpha = graphics.Select(g => g.Color.A / 255f).ToArray();
        card?.SetActive(false);
        Check();
    }

    protected override void OnFrame() => Check();

    private void Check()
    {
        if (card is null) return;
        double now = World.Time.Now;
        if (!Showing)
        {
            var store = World.Preferences;
            var told = World.Registry.GetOrAdd<Told>();
            if (!store.WritesFailing || ReferenceEquals(told.Store, store)) return;
            told.Store = store;
            World.Log.Info("Notice: progress is not being saved (the data folder cannot be written)");
            _shownAt = now;
            _leavingAt = now + ShowSeconds;
            card.SetActive(true);
        }
        float t = (float)(now - _shownAt);
        float alpha = FadeSeconds > 0f ? MathF.Min(1f, t / FadeSeconds) : 1f;
        float left = (float)(_leavingAt - now);
        if (left <= 0f && (FadeSeconds <= 0f || left <= -FadeSeconds))
        {
            card.SetActive(false);
            return;
        }
        if (left < 0f) alpha = MathF.Min(alpha, 1f + left / FadeSeconds);
        for (int i = 0; i < _full.Length; i++) _full[i].Color = _full[i].Color.WithAlpha(_alpha[i] * alpha);
    }

    /// <summary>A click on the card: it fades out now.</summary>
    public void Dismiss()
    {
        if (!Showing) return;
        double now = World.Time.Now;
        if (now < _leavingAt) _leavingAt = now;
    }
}
