namespace Octile.Platform.Ads;

/// <summary>A loaded full-screen advertisement. Each can be shown once.</summary>
public interface IFullScreenAd
{
    event Action<AdValue>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    event Action<AdError>? FullScreenContentFailed;

    /// <summary>True only for a loaded advertisement that may be shown now.</summary>
    bool CanShowAd();

    void Destroy();

    string GetResponseInfo();
}
