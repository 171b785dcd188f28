namespace Octile.Platform.Ads;

/// <summary>A request for an advertisement; the game always sends a new, empty one.</summary>
public sealed class AdRequest
{
}
