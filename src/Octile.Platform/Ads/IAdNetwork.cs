namespace Octile.Platform.Ads;

/// <summary>
/// The advertising SDK as the game sees it: three formats (a banner, full-screen interstitials and
/// full-screen rewarded advertisements), loaded by ad-unit identifier, with events for what happens
/// to each. Loads complete through callbacks; full-screen advertisements end with exactly one of
/// closed or failed-to-open.
/// </summary>
public interface IAdNetwork
{
    /// <summary>
    /// When set (before <see cref="Initialize"/>), every event and callback is raised on the engine's
    /// main thread during a frame; otherwise on a thread of the network's own.
    /// </summary>
    bool RaiseEventsOnMainThread { get; set; }

    /// <summary>Starts the network; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>The identifiers this build is configured with: the application and its three ad units.</summary>
    AdUnitIds Identifiers { get; }

    /// <summary>The anchored adaptive banner size for the current orientation at a width in pixels (<see cref="AdSize.FullWidth"/>: the window's).</summary>
    AdSize AnchoredAdaptiveBannerSize(int width);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
}
