/*
 * Stands in for the ad network without clock, threads or display. The game's calls are stored with
 * their callbacks, and the test answers them through the Fill, Fail and Complete methods. Filling
 * hands the game a ScriptedAd, whose Raise methods then play the advertisement's life in whatever
 * order the test chooses. Banners and advertisements write into the Calls list of the network that
 * made them, which gives one trace across all three classes.
 */
using Octile.Platform.Ads;

namespace Octile.Tests.Ads;

/// <summary>
/// An advertising network the test drives by hand: it records every request and show, and the
/// test completes loads, answers can-be-shown and raises the events. Everything runs on the test's
/// thread, as the real network's events do once the game asks for the main thread.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// Entries stand in call order, so a test can check what came before what. Size queries,
    /// changes of Identifiers and banner destruction are not recorded.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Entries stay after they are answered, so Count is the number of requests made so far and the
    /// last entry is the newest. Filling twice without a new request calls the same callback twice.
    /// </summary>
    public readonly List<(string Unit, Action<IInterstitialAd?, AdError?> Done)> InterstitialLoads = new();
    public readonly List<(string Unit, Action<IRewardedAd?, AdError?> Done)> RewardedLoads = new();
    public readonly List<ScriptedBanner> Banners = new();
    public Action<InitializationStatus>? InitCallback;
    private bool _raiseOnMain;

    public bool RaiseEventsOnMainThread
    {
        get => _raiseOnMain;
        // Records the change and nothing more; callbacks run on the calling thread whatever the
        // value.
        set
        {
            _raiseOnMain = value;
            Calls.Add($"main thread {value}");
        }
    }

    public AdUnitIds Identifiers { get; set; } = AdUnitIds.Local;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Calls.Add("initialize");
        InitCallback = onComplete;
    }

    /// <summary>
    /// Initialize must have been called first, since the callback is null until then.
    /// </summary>
    public void CompleteInitialization() => InitCallback!(new InitializationStatus(true, "scripted"));

    /// <summary>
    /// FullWidth becomes 540 by 75 and any other width is kept, so 300 gives 300 by 75.
    /// </summary>
    public AdSize AnchoredAdaptiveBannerSize(int width) => new(width == AdSize.FullWidth ? 540 : width, 75);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        // The unit, size and position are kept only in this text, for example a size part of
        // "540x75".
        Calls.Add($"create banner {adUnitId} {size.Width}x{size.Height} {position}");
        var b = new ScriptedBanner(this);
        Banners.Add(b);
        return b;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        Calls.Add($"load interstitial {adUnitId}");
        InterstitialLoads.Add((adUnitId, onLoaded));
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        Calls.Add($"load rewarded {adUnitId}");
        RewardedLoads.Add((adUnitId, onLoaded));
    }

    /// <summary>Completes the last interstitial request with a new advertisement.</summary>
    public ScriptedAd FillInterstitial(bool ready = true)
    {
        var ad = new ScriptedAd(this, "interstitial") { Ready = ready };
        InterstitialLoads[^1].Done(ad, null);
        return ad;
    }

    public ScriptedAd FillRewarded(bool ready = true)
    {
        var ad = new ScriptedAd(this, "rewarded") { Ready = ready };
        RewardedLoads[^1].Done(ad, null);
        return ad;
    }

    /// <summary>
    /// Also serves as the error for an advertisement that fails to open, where only the fact of
    /// failure matters.
    /// </summary>
    public static readonly AdError NoFill = new(AdError.NoFill, "No fill.");

    public void FailRewarded() => RewardedLoads[^1].Done(null, NoFill);
    public void FailInterstitial() => InterstitialLoads[^1].Done(null, NoFill);
}

public sealed class ScriptedBanner(ScriptedAdNetwork network) : IBannerView
{
    public int Loads, Destroys;

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;

    public void LoadAd(AdRequest request)
    {
        Loads++;
        network.Calls.Add("load banner");
    }

    /// <summary>
    /// Counts the call without dropping subscribers, so events can still be raised on a destroyed
    /// banner.
    /// </summary>
    public void Destroy() => Destroys++;
    public string GetResponseInfo() => "banner info";
    /// <summary>
    /// Matches the height given by AnchoredAdaptiveBannerSize, whatever size the banner was created
    /// with.
    /// </summary>
    public float GetHeightInPixels() => 75f;

    public void RaiseLoaded() => Loaded?.Invoke();
    public void RaiseLoadFailed(AdError e) => LoadFailed?.Invoke(e);
    public void RaisePaid(AdValue v) => Paid?.Invoke(v);
    public void RaiseImpression() => ImpressionRecorded?.Invoke();
    public void RaiseClicked() => Clicked?.Invoke();
    public void RaiseOpened() => FullScreenContentOpened?.Invoke();
    public void RaiseClosed() => FullScreenContentClosed?.Invoke();
}

/// <summary>An interstitial or rewarded advertisement whose readiness and events the test sets.</summary>
public sealed class ScriptedAd(ScriptedAdNetwork network, string kind) : IInterstitialAd, IRewardedAd
{
    /// <summary>
    /// Can be changed after loading, so a test can let a loaded advertisement become unavailable.
    /// </summary>
    public bool Ready;
    public int Shows;
    public bool Destroyed;
    /// <summary>
    /// Null until the rewarded Show is called. Nothing here invokes it, so a test that wants the
    /// reward granted has to call it.
    /// </summary>
    public Action<Reward>? RewardCallback;
    public string Kind => kind;

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    public bool CanShowAd() => Ready && !Destroyed;

    public void Destroy()
    {
        Destroyed = true;
        network.Calls.Add($"destroy {kind}");
    }

    public string GetResponseInfo() => $"{kind} info";

    /// <summary>
    /// Neither checks CanShowAd nor raises an event, so repeated or premature shows are counted too
    /// and the advertisement stays open until the test raises its end.
    /// </summary>
    public void Show()
    {
        Shows++;
        network.Calls.Add($"show {kind}");
    }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        RewardCallback = onUserEarnedReward;
        // Passes through the plain Show, so both kinds are counted and recorded in the same way.
        Show();
    }

    public void RaisePaid(AdValue v) => Paid?.Invoke(v);
    public void RaiseImpression() => ImpressionRecorded?.Invoke();
    public void RaiseClicked() => Clicked?.Invoke();
    public void RaiseOpened() => FullScreenContentOpened?.Invoke();
    public void RaiseClosed() => FullScreenContentClosed?.Invoke();
    public void RaiseFailed(AdError e) => FullScreenContentFailed?.Invoke(e);
}
