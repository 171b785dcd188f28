/*
 * Drives one banner strip, which the constructor has the network's driver add and then hides.
 * LoadAd waits out the configured latency through the network's After, then either reports a
 * failure or reveals the strip, with the events going out through the network's Raise. Destroy is
 * final: a load still waiting then ends without raising an event.
 */
using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform.Ads;

/// <summary>
/// The local network's banner: a strip across the window at the bottom (or top), hidden until an
/// advertisement has loaded into it. A click on it is reported and opens nothing.
/// </summary>
public sealed class LocalBannerView : IBannerView
{
    private readonly LocalAdNetwork _network;
    private readonly string _adUnitId;
    private readonly SceneObject _strip;
    private string _responseInfo = string.Empty;
    private int _loads;
    private bool _destroyed;

    internal LocalBannerView(LocalAdNetwork network, string adUnitId, AdPosition position)
    {
        _network = network;
        _adUnitId = adUnitId;
        _strip = network.Driver.AddBannerStrip(position, Click);
        _strip.SetActive(false);
    }

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
#pragma warning disable CS0067 // a banner of house content never opens anything full-screen
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
#pragma warning restore CS0067

    /// <summary>The strip is on screen with an advertisement in it.</summary>
    public bool IsVisible => !_destroyed && _strip.IsAlive && _strip.ActiveSelf;

    internal SceneObject Strip => _strip;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // With serving off the request is dropped, and neither Loaded nor LoadFailed follows.
        if (_destroyed || !_network.Settings.Serving) return;
        // The callback captures this number, so overlapping loads keep their own. Failed loads use
        // one up too: a success after one failure reads "banner response 2".
        int n = ++_loads;
        _network.After(_network.Settings.LoadLatency, () =>
        {
            // Destroy may have run during the latency, and its strip must not be activated
            // afterwards.
            if (_destroyed) return;
            var error = _network.LoadError(_adUnitId, _network.Settings.BannerId);
            if (error is not null)
            {
                // Only the event is raised here: a strip filled by an earlier load stays visible
                // with its old response info.
                _network.Raise(() => LoadFailed?.Invoke(error));
                return;
            }
            _responseInfo = $"local network, unit {_adUnitId}, banner response {n}";
            _strip.SetActive(true);
            _network.Raise(() => Loaded?.Invoke());
            _network.Raise(() => ImpressionRecorded?.Invoke());
            _network.Raise(() => Paid?.Invoke(new AdValue(0, "USD")));
        });
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        // The strip can be gone before the banner is, so only a living one is destroyed.
        if (_strip.IsAlive) _strip.World!.Destroy(_strip);
    }

    public string GetResponseInfo() => _responseInfo;

    public float GetHeightInPixels() => _network.BannerPixels();

    private void Click()
    {
        if (IsVisible) _network.Raise(() => Clicked?.Invoke());
    }
}
