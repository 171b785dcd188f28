namespace Octile.Platform.Ads;

/// <summary>A banner size in window pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Asks for the window's full width.</summary>
    public const int FullWidth = -1;
}
