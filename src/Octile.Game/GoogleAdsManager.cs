using Octile.Platform.Ads;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>
/// Drives the three advertisement formats through the advertising network: the banner at the
/// bottom, interstitials and rewarded advertisements. It lives in the first scene, survives every
/// scene load, starts the network, and loads the game scene once the network is ready. The hub
/// calls <see cref="Initialize"/> whenever the game scene is created; the free-space test calls
/// <see cref="ShowIfCan"/> after each turn; the revive flow uses the rewarded format.
/// </summary>
public sealed class GoogleAdsManager : Component
{
    // One per thread, like every published instance of the game.
    [ThreadStatic] public static GoogleAdsManager? Instance;

    public string _appId = string.Empty;
    public string _bannerId = string.Empty;
    public string _interstitialId = string.Empty;
    public string _rewardedId = string.Empty;

    private IBannerView? _bannerView;
    private IInterstitialAd? _interstitialAd;
    private IRewardedAd? _rewardedAd;
    private float _timer;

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

    /// <summary>Seconds of frame time since <see cref="ShowIfCan"/> last went ahead.</summary>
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
        Instance = this;
        World.KeepAcrossLoads(Owner);
        PlayArea.BannerHeight = static () => Instance?.BannerHeight ?? 0f;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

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

    protected override void OnFrame() => _timer += World.Time.DeltaTime;

    /// <summary>Requests all three formats and drops the continuations a previous game scene appended.</summary>
    public void Initialize()
    {
        LoadBannerAd();
        LoadInterstitialAd();
        LoadRewardedAd();
        loadScene = s_nothing;
        OnRewardSuccess = s_nothing;
        OnRewardFail = s_nothing;
    }

    /// <summary>Shows a random advertisement once 100 s have passed since the last one it showed.</summary>
    public void ShowIfCan()
    {
        if (_timer < ShowInterval) return;
        _timer = 0f;
        ShowRandomAD();
    }

    /// <summary>An interstitial on four draws of five when one is ready, else the rewarded one, else <see cref="loadScene"/>.</summary>
    public void ShowRandomAD() => ShowRandomAD(World.Random.Range(1, 6));

    /// <summary>The choice for a given draw from 1 to 5.</summary>
    internal void ShowRandomAD(int draw)
    {
        if (draw != 1 && _interstitialAd is not null && _interstitialAd.CanShowAd())
        {
            ShowInterstitialAd();
            return;
        }
        if (IsRewardedAwaible()) ShowRewardedAd();
        else ShowInterstitialAd();
    }

    public void ShowRandomRewardedAD()
    {
        if (IsRewardedAwaible()) ShowRewardedAd();
        else ShowInterstitialAd();
    }

    /// <summary>True when a rewarded advertisement is loaded and the network says it can be shown.</summary>
    public bool IsRewardedAwaible() => _rewardedAd is not null && _rewardedAd.CanShowAd();

    public void ShowRewardedAd()
    {
        if (IsRewardedAwaible())
        {
            _rewardedAd!.Show(reward =>
                World.Log.Info($"Rewarded ad rewarded the user. Type: {reward.Type}, amount: {Format(reward.Amount)}."));
            return;
        }
        loadScene?.Invoke();
    }

    public void ShowInterstitialAd()
    {
        if (_interstitialAd is not null && _interstitialAd.CanShowAd())
        {
            _interstitialAd.Show();
            return;
        }
        loadScene?.Invoke();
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

    public void LoadInterstitialAd()
    {
        if (_interstitialAd is not null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        Ads.LoadInterstitial(_interstitialId, new AdRequest(), (ad, error) =>
        {
            // A failed load is left alone: the next Initialize asks again.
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
            loadScene?.Invoke();
        };
        ad.FullScreenContentFailed += error =>
        {
            log.Error("Interstitial ad failed to open full screen content with error : " + error);
            loadScene?.Invoke();
        };
    }

    // ---- Rewarded ------------------------------------------------------------------------------------

    /// <summary>Requests a rewarded advertisement; a failure asks again after 2, 4, 8, 16, 32, then 64 s.</summary>
    public void LoadRewardedAd()
    {
        if (_rewardedAd is not null)
        {
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        World.Log.Info("Loading the rewarded ad.");
        Ads.LoadRewarded(_rewardedId, new AdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                failCount++;
                Invoke(nameof(LoadRewardedAd), 1 << Math.Min(failCount, MaxRetryExponent));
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
            loadScene?.Invoke();
            OnRewardSuccess?.Invoke();
        };
        ad.FullScreenContentFailed += error =>
        {
            log.Error("Rewarded ad failed to open full screen content with error : " + error);
            loadScene?.Invoke();
            OnRewardFail?.Invoke();
        };
    }

    private static string Format(double amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
