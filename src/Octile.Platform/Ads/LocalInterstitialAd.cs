/*
 * Supplies the countdown length and caption that the base class uses to show, tick and close the
 * advertisement.
 */
namespace Octile.Platform.Ads;

/// <summary>An interstitial: its close control appears after at most five seconds.</summary>
public sealed class LocalInterstitialAd : LocalFullScreenAd, IInterstitialAd
{
    internal LocalInterstitialAd(LocalAdNetwork network, string responseInfo) : base(network, responseInfo) { }

    /// <summary>
    /// Settings built in code skip Parse's checks, so the cap is applied here too: a delay of 8
    /// gives 5.
    /// </summary>
    public override float CountdownLength =>
        Math.Min(Network.Settings.InterstitialCloseDelay, LocalAdSettings.MaxInterstitialCloseDelay);

    private protected override string CaptionPrefix => "You can close this in ";

    public override string CountdownText => Closable ? string.Empty : Captions.Get(CaptionPrefix, SecondsLeft);

    public void Show() => BeginShow();
}
