using Octile.Platform.Randomness;
using Octile.Platform.Scene;

namespace Octile.Platform.Ads;

/// <summary>
/// An advertising network that runs inside the game, since no real one is reachable. It serves the
/// game's own house content: loads complete after a latency in game time (or fail, as its settings
/// say), a full-screen advertisement is an overlay above everything in the window with the word
/// "Advertisement", a countdown and a close control, and the banner is a strip at the bottom.
/// Its timed work and its events run from the frame update of its own object, which it makes on
/// first use and keeps across scene loads.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    private readonly World _world;
    private readonly GameRandom _random;
    private readonly List<(double Due, Action Work)> _timed = new();
    private readonly List<(double Due, Action Work)> _dueNow = new();
    private readonly List<Action> _events = new();
    private readonly List<Action> _delivering = new();
    private SceneObject? _root;
    private LocalAdDriver? _driver;
    private bool _initialized;
    private int _requests;

    public LocalAdNetwork(World world, LocalAdSettings settings)
    {
        _world = world;
        Settings = settings;
        // Its own sequence of draws, so that advertising never shifts the game's random sequence.
        _random = new GameRandom(unchecked(world.Random.Seed * 31 + 7));
    }

    public LocalAdSettings Settings { get; }

    /// <summary>
    /// The pictures it shows; the game sets them before advertisements appear. The banner strip and
    /// the overlay are built from what this holds when the first of them is needed, so content set
    /// after <see cref="Initialize"/> (the game's art may still be being drawn then) is what shows.
    /// </summary>
    public HouseAdContent House { get; set; } = new();

    public bool RaiseEventsOnMainThread { get; set; }

    public AdUnitIds Identifiers => Settings.Identifiers;

    public bool IsInitialized => _initialized;

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public LocalFullScreenAd? Showing { get; private set; }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        EnsureObject();
        var status = new InitializationStatus(Settings.Serving,
            Settings.Serving ? "local network ready" : "advertising is off");
        if (_initialized)
        {
            Raise(() => onComplete(status));
            return;
        }
        After(Settings.InitDelay, () =>
        {
            _initialized = true;
            Raise(() => onComplete(status));
        });
    }

    public AdSize AnchoredAdaptiveBannerSize(int width)
    {
        int w = width == AdSize.FullWidth ? _world.ScreenWidth : Math.Max(0, width);
        return new AdSize(w, (int)MathF.Round(BannerPixels()));
    }

    /// <summary>The strip's height in window pixels at the current window height.</summary>
    internal float BannerPixels() => Settings.BannerHeight * _world.ScreenHeight / CanvasHeight;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        EnsureObject();
        return new LocalBannerView(this, adUnitId, position);
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Request(adUnitId, Settings.InterstitialId, request,
            info => new LocalInterstitialAd(this, info),
            (ad, error) => onLoaded(ad as IInterstitialAd, error));
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Request(adUnitId, Settings.RewardedId, request,
            info => new LocalRewardedAd(this, info),
            (ad, error) => onLoaded(ad as IRewardedAd, error));
    }

    /// <summary>Canvas height the banner's and the overlay's units refer to.</summary>
    public const float CanvasHeight = 1920f;

    // ---- Requests -------------------------------------------------------------------------------

    /// <summary>
    /// One load: after the latency it either fails (every load in fail mode, a network error or no
    /// fill as drawn) or completes with a new advertisement. Off, nothing ever comes back.
    /// </summary>
    private void Request(string adUnitId, string expectedId, AdRequest request, Func<string, LocalFullScreenAd> make,
                         Action<LocalFullScreenAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        EnsureObject();
        if (!Settings.Serving) return;
        int n = ++_requests;
        After(Settings.LoadLatency, () =>
        {
            var error = LoadError(adUnitId, expectedId);
            if (error is not null) Raise(() => done(null, error));
            else
            {
                var ad = make($"local network, unit {adUnitId}, response {n}");
                Raise(() => done(ad, null));
            }
        });
    }

    /// <summary>Why a load fails, or null when it fills.</summary>
    internal AdError? LoadError(string adUnitId, string expectedId)
    {
        if (adUnitId != expectedId)
            return new AdError(AdError.InvalidRequest, $"Unknown ad unit '{adUnitId}'.");
        if (Settings.FailEveryLoad) return new AdError(AdError.NetworkError, "Every load fails (--ads fail).");
        if (_random.Value < Settings.LoadFailureRate && Settings.LoadFailureRate > 0f)
            return new AdError(AdError.NetworkError, "Network error.");
        if (!(Settings.FillRate >= 1f) && _random.Value >= Settings.FillRate)
            return new AdError(AdError.NoFill, "No fill.");
        return null;
    }

    internal bool DrawOpenFailure() => Settings.OpenFailureRate > 0f && _random.Value < Settings.OpenFailureRate;

    // ---- Time and events ------------------------------------------------------------------------

    /// <summary>Runs <paramref name="work"/> once <paramref name="seconds"/> of game time have passed.</summary>
    internal void After(float seconds, Action work) => _timed.Add((_world.Time.Now + Math.Max(0f, seconds), work));

    /// <summary>
    /// Raises an event or a callback: queued for the next frame update on the main thread when the
    /// game asked for that, otherwise handed to a worker thread as a network's own thread would.
    /// </summary>
    internal void Raise(Action handler)
    {
        if (RaiseEventsOnMainThread) _events.Add(handler);
        else ThreadPool.UnsafeQueueUserWorkItem(static h => h(), handler, preferLocal: false);
    }

    /// <summary>One frame of the network: the due timed work, the full-screen countdown, then the queued events.</summary>
    internal void Pump(float deltaTime)
    {
        if (_timed.Count > 0)
        {
            double now = _world.Time.Now + Scheduling.FrameClock.DueTolerance;
            _dueNow.Clear();
            for (int i = 0; i < _timed.Count; i++)
                if (_timed[i].Due <= now) _dueNow.Add(_timed[i]);
            if (_dueNow.Count > 0)
            {
                _timed.RemoveAll(t => t.Due <= now);
                foreach (var (_, work) in _dueNow) Run(work, "advertising network's timed work");
            }
        }
        Showing?.Tick(deltaTime);
        if (_events.Count > 0)
        {
            // Events raised while these run wait for the next frame.
            _delivering.Clear();
            _delivering.AddRange(_events);
            _events.Clear();
            foreach (var e in _delivering) Run(e, "advertising event");
        }
        _driver?.Refresh();
    }

    /// <summary>
    /// One event or piece of work, guarded on its own: under the window's fault policy a handler that
    /// throws is logged and skipped, and the events queued behind it still arrive.
    /// </summary>
    private void Run(Action work, string what)
    {
        try { work(); }
        catch (Exception e) when (_world.KeepsRunningAfterFaults) { _world.ReportFault(e, _driver, what); }
    }

    private void EnsureObject()
    {
        if (_root is not null && _root.IsAlive) return;
        _root = _world.CreateObject("Advertising");
        _world.KeepAcrossLoads(_root);
        _world.KeepOnTop(_root);
        _driver = _root.AddComponent<LocalAdDriver>();
        _driver.Network = this;
    }

    /// <summary>The driver, with its banner container and overlay built from <see cref="House"/> the first time.</summary>
    internal LocalAdDriver Driver
    {
        get
        {
            EnsureObject();
            if (!_driver!.HasViews) _driver.BuildViews();
            return _driver;
        }
    }

    // ---- Full-screen shows ----------------------------------------------------------------------

    internal void Open(LocalFullScreenAd ad)
    {
        Showing = ad;
        Driver.ShowOverlay(ad);
    }

    internal void CloseOverlay(LocalFullScreenAd ad)
    {
        if (Showing != ad) return;
        Showing = null;
        _driver?.HideOverlay();
    }
}
