namespace Octile.Platform.Ads;

/// <summary>What the network reports when it has started: whether it serves advertisements at all.</summary>
public sealed record InitializationStatus(bool Serving, string Description);
