/*
 * A full-screen advertisement shown without a reward callback; its outcome arrives through the
 * inherited events.
 */
namespace Octile.Platform.Ads;

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}
