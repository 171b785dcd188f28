namespace Octile.Platform;

/// <summary>
/// Thrown when a sprite's pixels or a clip's samples are read after they were given up to the one
/// that holds them from then on (the window's texture cache, its sound device). A fault of ours, not
/// of a device: it is not an <see cref="InvalidOperationException"/>, which device failures are.
/// </summary>
public sealed class ReleasedContentException(string message) : Exception(message);
