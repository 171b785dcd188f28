namespace Octile.Platform.Ads;

/// <summary>What the local network does: serve as its configuration says, serve nothing, or fail every load.</summary>
public enum AdMode { Local, None, Fail }
