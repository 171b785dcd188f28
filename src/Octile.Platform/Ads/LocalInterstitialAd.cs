namespace Octile.Platform.Ads;

/// <summary>An interstitial: its close control appears after at most five seconds.</summary>
public sealed class LocalInterstitialAd : LocalFullScreenAd, IInterstitialAd
{
    internal LocalInterstitialAd(LocalAdNetwork network, string responseInfo) : base(network, responseInfo) { }

    public override float CountdownLength =>
        Math.Min(Network.Settings.InterstitialCloseDelay, LocalAdSettings.MaxInterstitialCloseDelay);

    public override string CountdownText => Closable ? string.Empty : $"You can close this in {SecondsLeft}";

    public void Show() => BeginShow();
}
