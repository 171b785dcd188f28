namespace Octile.Platform.Ads;

/// <summary>The application's identifier and its three ad units, as configured for the build.</summary>
public sealed record AdUnitIds(string AppId, string BannerId, string InterstitialId, string RewardedId)
{
    public static readonly AdUnitIds Local = new(
        "octile-local~app-0001",
        "octile-local/banner-0001",
        "octile-local/interstitial-0001",
        "octile-local/rewarded-0001");
}
