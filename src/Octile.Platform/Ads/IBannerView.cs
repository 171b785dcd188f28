namespace Octile.Platform.Ads;

/// <summary>A banner placed on the screen; it shows whatever was loaded into it last.</summary>
public interface IBannerView
{
    event Action? Loaded;
    event Action<AdError>? LoadFailed;
    event Action<AdValue>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;

    void LoadAd(AdRequest request);

    /// <summary>Removes the banner from the screen for good.</summary>
    void Destroy();

    /// <summary>What the network said about the last load, as text.</summary>
    string GetResponseInfo();

    /// <summary>The banner's height in window pixels; 0 while advertising is off.</summary>
    float GetHeightInPixels();
}
