using Octile.Platform.Ads;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>
/// Drives the three advertisement formats through the advertising network: the banner at the
/// bottom, interstitials and rewarded advertisements. It lives in the first scene, survives every
/// scene load, starts the network, and loads the game scene once the network is ready. The hub
/// calls <see cref="Initialize"/> whenever the game scene is created; the free-space test calls
/// <see cref="ShowIfCan"/> after each turn; the revive flow uses the rewarded format.
/// <para>
/// The rewarded advertisement is the revive's alone: the periodic advertisement and the restart's
/// are interstitials, and after every rewarded show the next one is asked for, so each loss can
/// offer a revive. A full-screen advertisement never comes in the tutorial, in the turn that ends
/// it or in the first turn of a game scene, and 100 s of play separate any two, whatever showed
/// them (the revive's is shown whenever the player asks for it, and starts the 100 s as well).
/// Failed rewarded loads are retried by one chain at a time, whatever the restarts in between.
/// </para>
/// </summary>
public sealed class GoogleAdsManager : Component
{
    /// <summary>The running world's advertising manager (kept across loads), or null while it has none.</summary>
    public static GoogleAdsManager? Instance => RunningWorld.Registry.Get<GoogleAdsManager>();

    public string _appId = string.Empty;
    public string _bannerId = string.Empty;
    public string _interstitialId = string.Empty;
    public string _rewardedId = string.Empty;

    private IBannerView? _bannerView;
    private IInterstitialAd? _interstitialAd;
    private IRewardedAd? _rewardedAd;
    private float _timer;
    // A full-screen advertisement has been shown in this run; before the first, a restart may show one at once.
    private bool _shownAny;
    // A full-screen advertisement is on screen: the 100 s of play stand still.
    private bool _fullScreenOn;
    // The clock as it was before the show now on screen, given back if it fails to open.
    private float _timerBeforeShow;
    // Turns that bring no advertisement: the first of a game scene; the tutorial's last and the one after it.
    private int _quietTurns;
    // One rewarded request at a time: one out, or a retry waiting for its time.
    private bool _rewardedLoading;
    private bool _rewardedRetryPending;
    // One interstitial request at a time.
    private bool _interstitialLoading;

    /// <summary>Run when a full-screen advertisement is over, or at once when none could be shown.</summary>
    public Action loadScene = static () => { };

    /// <summary>Run after a rewarded advertisement has closed, after <see cref="loadScene"/>.</summary>
    public Action OnRewardSuccess = static () => { };

    /// <summary>Run when a rewarded advertisement failed to open, after <see cref="loadScene"/>.</summary>
    public Action OnRewardFail = static () => { };

    /// <summary>Failed rewarded loads since the start; never reset, so the retry delay never shrinks.</summary>
    public int failCount;

    /// <summary>Seconds between two advertisements that <see cref="ShowIfCan"/> may show.</summary>
    public const float ShowInterval = 100f;

    /// <summary>Longest wait before a failed rewarded load is tried again: 2 to the 6th seconds.</summary>
    public const int MaxRetryExponent = 6;

    private static readonly Action s_nothing = static () => { };

    /// <summary>
    /// Seconds of play since the last full-screen advertisement ended (or since the start): frame
    /// time, less the time a full-screen advertisement is on screen.
    /// </summary>
    public float Timer => _timer;

    public IBannerView? BannerView => _bannerView;
    public IInterstitialAd? InterstitialAd => _interstitialAd;
    public IRewardedAd? RewardedAd => _rewardedAd;

    /// <summary>
    /// Height the banner strip takes at the bottom of the window, in canvas units of the game's
    /// 1920-unit-high canvas; 0 while advertising is off. The layout leaves this much room.
    /// </summary>
    public float BannerHeight =>
        _bannerShown && _bannerView is { } b && World.ScreenHeight > 0 ? b.GetHeightInPixels() * GameSceneLayout.CanvasHeight / World.ScreenHeight : 0f;

    // The banner is on screen from its first loaded advertisement on; a later failed load keeps the last one showing.
    private bool _bannerShown;

    private IAdNetwork Ads => World.Ads;

    protected override void OnCreated()
    {
        World.Registry.Set(this);
        World.KeepAcrossLoads(Owner);
        PlayArea.BannerHeight = static () => Instance?.BannerHeight ?? 0f;
    }

    protected override void OnDestroyed() => World.Registry.Remove(this);

    /// <summary>Runs once the network is ready, just before the game scene is loaded.</summary>
    public Action beforeGameScene = static () => { };

    protected override void OnFirstFrame()
    {
        Ads.RaiseEventsOnMainThread = true;
        // The game scene is loaded from here and from nowhere else.
        Ads.Initialize(_ =>
        {
            beforeGameScene();
            World.LoadScene(SceneIndex.Game);
        });
    }

    protected override void OnFrame()
    {
        if (!_fullScreenOn) _timer += World.Time.DeltaTime;
    }

    /// <summary>
    /// Requests all three formats (a rewarded request or retry still under way goes on instead) and
    /// drops the continuations a previous game scene appended. The scene's first turn brings no
    /// advertisement.
    /// </summary>
    public void Initialize()
    {
        LoadBannerAd();
        LoadInterstitialAd();
        LoadRewardedAd();
        loadScene = s_nothing;
        OnRewardSuccess = s_nothing;
        OnRewardFail = s_nothing;
        _quietTurns = 1;
    }

    /// <summary>
    /// The tutorial has just ended, in the turn under way: neither this turn nor the first of the
    /// game that follows brings an advertisement.
    /// </summary>
    public void QuietAfterTutorial() => _quietTurns = 2;

    // While the tutorial runs, no turn brings an advertisement.
    private static bool InTutorial => TutorialBlockManager.Tutorial is { current: <= 2 };

    private bool IntervalPassed => !_shownAny || _timer >= ShowInterval;

    private bool InterstitialReady => _interstitialAd is not null && _interstitialAd.CanShowAd();

    /// <summary>
    /// After a turn: the interstitial, once 100 s of play have passed since the start or since the
    /// last full-screen advertisement, but never in the tutorial or in a game's first turn.
    /// </summary>
    public void ShowIfCan()
    {
        if (InTutorial) return;
        if (_quietTurns > 0)
        {
            _quietTurns--;
            return;
        }
        if (_timer < ShowInterval || !InterstitialReady) return;
        ShowInterstitialAd();
    }

    /// <summary>
    /// The restart's advertisement: the interstitial, when one is ready and 100 s of play have
    /// passed since the last full-screen advertisement (or none has been shown yet); otherwise
    /// <see cref="loadScene"/> runs at once.
    /// </summary>
    public void ShowRestartAd()
    {
        if (IntervalPassed && InterstitialReady) ShowInterstitialAd();
        else loadScene?.Invoke();
    }

    /// <summary>True when a rewarded advertisement is loaded and the network says it can be shown.</summary>
    public bool IsRewardedAwaible() => _rewardedAd is not null && _rewardedAd.CanShowAd();

    /// <summary>The revive's advertisement, shown whenever the player asks for it; without one ready, <see cref="loadScene"/> runs.</summary>
    public void ShowRewardedAd()
    {
        if (IsRewardedAwaible())
        {
            FullScreenShowing();
            _rewardedAd!.Show(reward =>
                World.Log.Info($"Rewarded ad rewarded the user. Type: {reward.Type}, amount: {Format(reward.Amount)}."));
            return;
        }
        loadScene?.Invoke();
    }

    public void ShowInterstitialAd()
    {
        if (InterstitialReady)
        {
            FullScreenShowing();
            _interstitialAd!.Show();
            return;
        }
        loadScene?.Invoke();
    }

    // A full-screen show starts: the clock stands, and starts from 0 when it is over.
    private void FullScreenShowing()
    {
        _timerBeforeShow = _timer;
        _timer = 0f;
        _fullScreenOn = true;
        _shownAny = true;
    }

    private void FullScreenClosed()
    {
        _fullScreenOn = false;
        _timer = 0f;
    }

    // Nothing was shown after all: the clock goes on from where it stood.
    private void FullScreenFailed()
    {
        if (!_fullScreenOn) return;
        _fullScreenOn = false;
        _timer = _timerBeforeShow;
    }

    // ---- Banner ----------------------------------------------------------------------------------

    /// <summary>Loads a fresh advertisement into the banner, making the banner and its handlers the first time.</summary>
    public void LoadBannerAd()
    {
        if (_bannerView is null)
        {
            CreateBannerView();
            ListenToBannerEvents();
        }
        _bannerView!.LoadAd(new AdRequest());
    }

    public void CreateBannerView()
    {
        if (_bannerView is not null) DestroyBannaerAd();
        _bannerView = Ads.CreateBanner(_bannerId, Ads.AnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
    }

    public void ListenToBannerEvents()
    {
        var banner = _bannerView!;
        var log = World.Log;
        banner.Loaded += () =>
        {
            _bannerShown = true;
            log.Info("Banner view loaded an ad with response : " + banner.GetResponseInfo());
        };
        banner.LoadFailed += error => log.Error("Banner view failed to load an ad with error : " + error);
        banner.Paid += value => log.Info($"Banner view paid {value.Value} {value.CurrencyCode}.");
        banner.ImpressionRecorded += () => log.Info("Banner view recorded an impression.");
        banner.Clicked += () => log.Info("Banner view was clicked.");
        banner.FullScreenContentOpened += () => log.Info("Banner view full screen content opened.");
        banner.FullScreenContentClosed += () => log.Info("Banner view full screen content closed.");
    }

    public void DestroyBannaerAd()
    {
        if (_bannerView is null) return;
        _bannerView.Destroy();
        _bannerView = null;
        _bannerShown = false;
    }

    // ---- Interstitial ------------------------------------------------------------------------------

    /// <summary>Requests an interstitial in place of the last one; while a request is out, it is the one that counts.</summary>
    public void LoadInterstitialAd()
    {
        if (_interstitialLoading) return;
        if (_interstitialAd is not null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        _interstitialLoading = true;
        Ads.LoadInterstitial(_interstitialId, new AdRequest(), (ad, error) =>
        {
            _interstitialLoading = false;
            // A failed load is left alone: the next Initialize, or the next show's end, asks again.
            if (ad is null || error is not null) return;
            _interstitialAd = ad;
            InterstitialEvent(ad);
        });
    }

    public void InterstitialEvent(IInterstitialAd ad)
    {
        var log = World.Log;
        ad.Paid += value => log.Info($"Interstitial ad paid {value.Value} {value.CurrencyCode}.");
        ad.ImpressionRecorded += () => log.Info("Interstitial ad recorded an impression.");
        ad.Clicked += () => log.Info("Interstitial ad was clicked.");
        ad.FullScreenContentOpened += () => log.Info("Interstitial ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            log.Info("Interstitial ad full screen content closed.");
            FullScreenClosed();
            loadScene?.Invoke();
            NextAfterShow(ad);
        };
        ad.FullScreenContentFailed += error =>
        {
            log.Error("Interstitial ad failed to open full screen content with error : " + error);
            FullScreenFailed();
            loadScene?.Invoke();
            NextAfterShow(ad);
        };
    }

    // ---- Rewarded ------------------------------------------------------------------------------------

    /// <summary>
    /// Requests a rewarded advertisement in place of the last one; a failure asks again after 2, 4,
    /// 8, 16, 32, then 64 s. One chain of requests at a time: while a request is out or a retry
    /// waits, that chain goes on and this call asks for nothing more (a restart would otherwise
    /// start another chain beside it at every new game scene).
    /// </summary>
    public void LoadRewardedAd()
    {
        if (_rewardedLoading || _rewardedRetryPending) return;
        RequestRewarded();
    }

    /// <summary>The delayed retry of a failed rewarded load: the chain's next request.</summary>
    public void RetryRewardedAd()
    {
        _rewardedRetryPending = false;
        if (_rewardedLoading) return;
        RequestRewarded();
    }

    private void RequestRewarded()
    {
        if (_rewardedAd is not null)
        {
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        World.Log.Info("Loading the rewarded ad.");
        _rewardedLoading = true;
        Ads.LoadRewarded(_rewardedId, new AdRequest(), (ad, error) =>
        {
            _rewardedLoading = false;
            if (ad is null || error is not null)
            {
                failCount++;
                _rewardedRetryPending = true;
                Invoke(nameof(RetryRewardedAd), 1 << Math.Min(failCount, MaxRetryExponent));
                World.Log.Error("Rewarded ad failed to load an ad with error : " + error);
                return;
            }
            World.Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            _rewardedAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    private void RegisterEventHandlers(IRewardedAd ad)
    {
        var log = World.Log;
        ad.Paid += value => log.Info($"Rewarded ad paid {value.Value} {value.CurrencyCode}.");
        ad.ImpressionRecorded += () => log.Info("Rewarded ad recorded an impression.");
        ad.Clicked += () => log.Info("Rewarded ad was clicked.");
        ad.FullScreenContentOpened += () => log.Info("Rewarded ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            log.Info("Rewarded ad full screen content closed.");
            FullScreenClosed();
            loadScene?.Invoke();
            OnRewardSuccess?.Invoke();
            NextAfterShow(ad);
        };
        ad.FullScreenContentFailed += error =>
        {
            log.Error("Rewarded ad failed to open full screen content with error : " + error);
            FullScreenFailed();
            loadScene?.Invoke();
            OnRewardFail?.Invoke();
            NextAfterShow(ad);
        };
    }

    /// <summary>
    /// A shown advertisement cannot be shown again: once its show is over (closed or failed to
    /// open), the next of its format is asked for, so the next loss can offer a revive and the next
    /// 100 s can bring an interstitial. An advertisement already replaced is left alone.
    /// </summary>
    private void NextAfterShow(IFullScreenAd ad)
    {
        if (ReferenceEquals(ad, _rewardedAd)) LoadRewardedAd();
        else if (ReferenceEquals(ad, _interstitialAd)) LoadInterstitialAd();
    }

    private static string Format(double amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
