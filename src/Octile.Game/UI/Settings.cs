using System.Globalization;
using Octile.Platform.Input;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The end of a game and the settings panel. When no tray figure fits any more, <see cref="ShowLose"/>
/// either offers a revive (a five-second countdown over the board; watching a rewarded advertisement
/// deals the help figures) or shows the no-space image with the intro pattern over the free cells,
/// and then the lose panel, which counts the final score up and keeps the best score. The same
/// component carries the sound and music switches of the settings panel.
/// </summary>
public sealed class Settings : Component
{
    /// <summary>The running world's panels, or null while its game scene has none.</summary>
    public static Settings? Preferences => RunningWorld.Registry.Get<Settings>();

    public ToggleSwitch? soundToggle;

    /// <summary>The accessibility page, over the settings card; Escape closes it first.</summary>
    public AccessibilityPage? accessibilityPage;

    /// <summary>The keys page, in the accessibility page's place; Escape closes it first.</summary>
    public KeysPage? keysPage;
    public ToggleSwitch? musicToggle;
    public SceneObject? gamePanel;
    public SceneObject? settingsPanel;
    public SceneObject? losePanel;
    public TextLabel? bestScoreBlur2;
    public TextLabel? bestScore2;
    public TextLabel? loseCounterText;
    public Image? revivePanel;
    public Image? reviveCircleTime;
    private bool _counting;
    private float _seconds = 5f;
    private readonly float _defaultSeconds = 5f;
    private readonly float _seconds_fill = 0.2f;
    public Sequence? reviveSequence;
    private int reviveCount;
    public Image? noSpace;

    /// <summary>The statistics panel, opened from the settings or the lose panel.</summary>
    public StatisticsPanel? statisticsPanel;
    private int _shownSeconds = int.MinValue;

    /// <summary>The revive countdown is running.</summary>
    public bool Counting => _counting;

    /// <summary>Seconds left on the revive countdown.</summary>
    public float SecondsLeft => _seconds;

    /// <summary>Revive offers made in this game.</summary>
    public int ReviveCount => reviveCount;

    /// <summary>The lose panel has been opened in this game.</summary>
    public bool LosePanelShown { get; private set; }

    /// <summary>
    /// The game is ending: from the loss (the revive offer, its advertisement, the no-space image)
    /// to the lose panel and beyond, unless a revive gives play back. Nothing of the game screen
    /// takes input then (the tray, the gear, their keys); only what the ending offers does.
    /// </summary>
    public bool Ending => _ending || LosePanelShown;

    private bool _ending;

    protected override void OnCreated() => World.Registry.Set(this);

    protected override void OnDestroyed() => World.Registry.Remove(this);

    protected override void OnFirstFrame()
    {
        settingsPanel!.SetActive(true);
        LoadItem("sound", soundToggle!);
        LoadItem("music", musicToggle!);
        settingsPanel.SetActive(false);
        HideLosePanel();
    }

    protected override void OnFrame()
    {
        ReadKeys();
        if (!_counting) return;
        _seconds -= World.Time.DeltaTime;
        // Reduced motion: the ring empties a second at a time instead of sweeping round.
        reviveCircleTime!.FillAmount = (_reducedMotion ? MathF.Ceiling(_seconds) : _seconds) * _seconds_fill;
        int shown = Rounding.RoundHalfEven(_seconds);
        // The same digits every frame until the number changes: no new text for the frames between.
        if (shown != _shownSeconds || loseCounterText!.Text.Length == 0)
        {
            _shownSeconds = shown;
            loseCounterText!.Text = shown.ToString(CultureInfo.InvariantCulture);
        }
        if (_seconds <= 0f)
        {
            _counting = false;
            ShowLosePanel();
        }
    }

    /// <summary>
    /// The keyboard's way through the panels: Escape closes the settings panel, declines a revive
    /// offer, and on the game screen opens the settings; Enter takes the revive offer or, on the lose
    /// panel, restarts. A key is taken only when it does something here.
    /// </summary>
    private void ReadKeys()
    {
        var keys = World.Input.Actions;
        if (!keys.AnyPressed) return;
        // The statistics panel over everything takes its own Escape.
        if (statisticsPanel is { IsOpen: true }) return;
        if (SettingsOpen)
        {
            // The pad's Start closes the settings from any of their pages, as it opened them.
            if (keys.Take(InputAction.Menu))
            {
                if (keysPage is { IsOpen: true }) keysPage.Close();
                if (accessibilityPage is { IsOpen: true }) accessibilityPage.Close();
                HideSettings();
                return;
            }
            if (keysPage is { IsOpen: true })
            {
                if (keys.Take(InputAction.Back)) keysPage.Close();
                return;
            }
            if (accessibilityPage is { IsOpen: true })
            {
                if (keys.Take(InputAction.Back)) accessibilityPage.Close();
                return;
            }
            if (keys.Take(InputAction.Back)) HideSettings();
            return;
        }
        if (LosePanelShown)
        {
            if (keys.Take(InputAction.Confirm)) Restart();
            return;
        }
        if (_counting)
        {
            if (keys.Take(InputAction.Confirm)) Revive();
            else if (keys.Take(InputAction.Back))
            {
                _counting = false;
                ShowLosePanel();
            }
            return;
        }
        // On the game screen: not while the game is ending, nor while a figure is being dragged.
        if (!Ending && GameEngine.Engine?.MovementController is not { IsDragging: true } && keys.Take(InputAction.Back))
            ShowSettings();
        // Start opens them over a figure held by the keys or the pad too (it goes back under the panel),
        // not over one the pointer holds.
        else if (!Ending && GameEngine.Engine?.MovementController is not { IsDragging: true, IsKeyDrag: false } && keys.Take(InputAction.Menu))
            ShowSettings();
    }

    private bool _restarting;

    /// <summary>The lose panel's restart control; a second press while the restart is under way does nothing.</summary>
    public void Restart()
    {
        if (_restarting) return;
        _restarting = true;
        GameEngine.Engine!.RestartLevel();
    }

    // ---- Settings panel ----------------------------------------------------------------------

    /// <summary>Bound to the sound switch: the click first, then the new setting is stored and applied.</summary>
    public void SoundEnable(bool enable)
    {
        SoundManager.Manager?.PlaySound(AudioIds.UIClick);
        DataSaver.Save("sound", enable);
        SoundManager.Manager?.ApplySound(enable);
    }

    /// <summary>Bound to the music switch: the click first, then the new setting is stored and applied.</summary>
    public void SoundMusic(bool enable)
    {
        SoundManager.Manager?.PlaySound(AudioIds.UIClick);
        DataSaver.Save("music", enable);
        SoundManager.Manager?.ApplyMusic(enable);
    }

    /// <summary>Sets a switch and its toggle from the stored setting (on when absent).</summary>
    private void LoadItem(string key, ToggleSwitch toggle)
    {
        bool v = DataSaver.Load(key, true);
        toggle.Toggle(v);
        // A change of the toggle's value runs the bound handler, which stores and applies it.
        toggle.OnOff!.IsOn = v;
    }

    /// <summary>The settings control: opens the panel, except while the game is ending.</summary>
    public void ShowSettings()
    {
        if (Ending) return;
        settingsPanel?.SetActive(true);
    }

    /// <summary>The panel's close control.</summary>
    public void HideSettings() => settingsPanel?.SetActive(false);

    public bool SettingsOpen => settingsPanel is { ActiveSelf: true };

    // ---- Lose flow -----------------------------------------------------------------------------

    /// <summary>No tray figure fits: offer a revive while a rewarded advertisement is ready, else no space.</summary>
    public void ShowLose()
    {
        // From here the tray and the gear take nothing until a revive gives play back.
        _ending = true;
        GameEngine.Engine?.MovementController?.Freeze();
        RemoveSaving();
        KeepBeatenBest();
        bool rewardedReady = GoogleAdsManager.Instance?.IsRewardedAwaible() == true;
        if (reviveCount <= 1 && (GameSession.Find(World) is { } session ? session.ReviveAllowed(rewardedReady) : rewardedReady))
        {
            reviveCount++;
            ShowRevive();
            return;
        }
        ShowNoSpace();
    }

    private bool _reducedMotion;

    private void ShowRevive()
    {
        _reducedMotion = AccessOptions.ReducedMotion(World.Preferences);
        revivePanel!.Owner.SetActive(true);
        FadeRevive(0.16f, 1f, 0, static () => { });
        _counting = true;
    }

    /// <summary>
    /// Fades the revive panel's backdrop to <paramref name="revivePanelAlpha"/> and its direct children
    /// to <paramref name="imagesAlpha"/> in 0.3 s, from <paramref name="def"/> (or from where each
    /// stands when it is -1), then runs <paramref name="afterFade"/>.
    /// </summary>
    private void FadeRevive(float revivePanelAlpha, float imagesAlpha, int def, Action afterFade)
    {
        if (def != -1) revivePanel!.Alpha = def;
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Fading revive to: {0}", revivePanelAlpha));
        // A fade still running (the panel going out after a revive) would finish over this one and
        // hide the panel it has just shown.
        if (reviveSequence is { IsPlaying: true }) reviveSequence.Kill();
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        reviveSequence = seq;
        seq.Pause();
        seq.OnComplete(() =>
        {
            World.Log.Info(revivePanelAlpha > 0f ? "Revive offer shown" : "Revive offer gone");
            afterFade();
        });
        seq.Append(tweens.Fade(revivePanel!, revivePanelAlpha, 0.3f));
        TransformHelper.ApplyToChildren(revivePanel!.Owner, child =>
        {
            Graphic? g = child.GetComponent<Image>();
            g ??= child.GetComponent<TextLabel>();
            if (g is null) return;
            if (def != -1) g.Alpha = def;
            seq.Join(tweens.Fade(g, imagesAlpha, 0.3f));
        });
        seq.Play();
    }

    /// <summary>Bound to the revive control.</summary>
    public void Revive()
    {
        var ads = GoogleAdsManager.Instance;
        if (ads is null || !ads.IsRewardedAwaible())
        {
            _counting = false;
            ShowLosePanel();
            return;
        }
        World.Log.Info("Reviving");
        _counting = false;
        ads.OnRewardSuccess += OnRewardSuccessRevive;
        ads.OnRewardFail += OnRewardFailedRevive;
        ads.ShowRewardedAd();
    }

    /// <summary>A replay played back takes the revive it recorded: the countdown stops, as for the advertisement, and the revive follows at once.</summary>
    public void TakeRecordedRevive()
    {
        World.Log.Info("Reviving");
        _counting = false;
        OnRewardSuccessRevive();
    }

    /// <summary>The rewarded advertisement has closed: the panel goes, the help figures come, play goes on.</summary>
    public void OnRewardSuccessRevive()
    {
        if (reviveSequence is { IsPlaying: true }) reviveSequence.Kill();
        FadeRevive(0f, 0f, -1, () => revivePanel!.Owner.SetActive(false));
        _seconds = _defaultSeconds;
        World.Log.Info("Regenerating");
        GameEngine.Engine!.BlockManager!.RegenerateRandomGroups();
        GameSession.Of(World).OnRevive(World);
        _ending = false;
        GameEngine.Engine.MovementController?.Unfreeze();
        // The stored game went at the loss; the revived one is stored at once, so that a window
        // closed before the next move does not lose the revive the player has watched for.
        DataSaver.SaveBlocks();
        ResetRewardActions();
    }

    /// <summary>The rewarded advertisement did not open: the countdown goes on from where it stopped.</summary>
    public void OnRewardFailedRevive()
    {
        World.Log.Info("Not revived");
        _counting = true;
        ResetRewardActions();
    }

    private static void ResetRewardActions()
    {
        var ads = GoogleAdsManager.Instance;
        if (ads is null) return;
        ads.OnRewardSuccess = static () => { };
        ads.OnRewardFail = static () => { };
    }

    /// <summary>No revive: the no-space image fades in, the intro pattern fills the free cells, the lose panel follows.</summary>
    public void ShowNoSpace()
    {
        noSpace!.Color = new Octile.Platform.Graphics.Color(255, 255, 255, 0);
        noSpace.Owner.Parent!.SetActive(true);
        World.Tweens.Fade(noSpace, 1f, 0.4f).OnComplete(() =>
        {
            World.Log.Info("No space shown");
            Invoke(nameof(ShowLosePanel), 2.1f);
        });
        var hub = GameEngine.Engine!;
        hub.IntroManager!.AutoHide = false;
        hub.IntroShowed = false;
        hub.IntroManager.Init();
    }

    /// <summary>
    /// The end: the game-over sound, the lose panel fading in over everything, the final score counting
    /// up from zero, the best score shown and stored when beaten; the game screen goes 5.8 s later.
    /// </summary>
    public void ShowLosePanel()
    {
        LosePanelShown = true;
        World.Log.Info("Showing the lose panel");
        SoundManager.Manager?.PlaySound(AudioIds.GameOver);
        var hub = GameEngine.Engine!;
        if (hub.PlayerController is not null) hub.PlayerController.forceStop = true;
        var panel = losePanel!;
        panel.SetActive(true);
        var tweens = World.Tweens;
        var backdrop = panel.GetComponent<Image>()!;
        tweens.Fade(backdrop, 1f, 0.4f).SetDelay(0.4f).OnComplete(() =>
        {
            if (gamePanel is { IsDestroyed: false }) World.Destroy(gamePanel, 5f);
        });
        TransformHelper.ApplyToAllChildren(new Queue<SceneObject>(new[] { panel }), o =>
        {
            if (o.Name == panel.Name || !o.ActiveInHierarchy) return;
            if (o.GetComponent<Image>() is { } image)
            {
                image.Alpha = 0f;
                tweens.Fade(image, 1f, 0.3f).SetDelay(0.6f);
            }
            else if (o.GetComponent<TextLabel>() is { } label)
            {
                label.Alpha = 0f;
                tweens.Fade(label, o.Name.Contains("blur", StringComparison.Ordinal) ? 0.2f : 1f, 0.3f).SetDelay(0.6f);
            }
        });

        float s = hub.ScoreManager?.score ?? 0f;
        int n = Rounding.RoundHalfEven(s);
        var counter = panel.GetComponent<CounterText>()!;
        counter.Zero();
        counter.countDuration = n.ToString(CultureInfo.InvariantCulture).Length * 0.5f;
        counter.AddValue(n);

        var prefs = World.Preferences;
        string bestKey = StoredKeys.Of(World).Best;
        int b = prefs.GetInt(bestKey, 0);
        string best = (s > b ? s : b).ToString(CultureInfo.InvariantCulture);
        bestScoreBlur2!.Text = best;
        bestScore2!.Text = best;
        if (s > b)
        {
            prefs.SetInt(bestKey, n);
            prefs.Flush();
        }
        GameSession.Of(World).OnGameOver(World, n);
    }

    /// <summary>
    /// The stored board, and with it the best score it carried, is gone from the moment of the loss,
    /// while the lose panel that stores a beaten best comes seconds later. A window closed in
    /// between would lose a new best for good, so a beaten best is stored at the loss already.
    /// </summary>
    private void KeepBeatenBest()
    {
        float s = GameEngine.Engine?.ScoreManager?.score ?? 0f;
        var prefs = World.Preferences;
        string bestKey = StoredKeys.Of(World).Best;
        if (s <= prefs.GetInt(bestKey, 0)) return;
        prefs.SetInt(bestKey, Rounding.RoundHalfEven(s));
        prefs.Flush();
    }

    /// <summary>Every image and label of the lose panel, the panel's own first, made transparent.</summary>
    private void HideLosePanel()
    {
        TransformHelper.ApplyToAllChildren(new Queue<SceneObject>(new[] { losePanel! }), o =>
        {
            if (o.GetComponent<Image>() is { } image) image.Alpha = 0f;
            else if (o.GetComponent<TextLabel>() is { } label) label.Alpha = 0f;
        });
    }

    /// <summary>
    /// Deletes the stored board: when the store holds "blocks", the keys "blocks", "containers",
    /// "saved", "lastRecord" and "lastScore", in that order; without "blocks", nothing. No flush.
    /// </summary>
    public static void RemoveSaving()
    {
        var prefs = GameEngine.Engine?.World.Preferences;
        var keys = StoredKeys.Of(GameEngine.Engine?.World);
        if (prefs is null || !prefs.HasKey(keys.Blocks)) return;
        // Said before the keys go, and the log is on disk at once: a folder without a stored game
        // can always be told from one whose game was lost on the way.
        GameEngine.Engine!.World.Log.Info("Stored game deleted");
        foreach (var key in keys.StoredGame) prefs.DeleteKey(key);
        // Written at once: a process that dies on the lose panel must not bring the lost game back.
        prefs.Flush();
    }
}
