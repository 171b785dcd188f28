/*
 * Selects the window edge, bottom or top, that a banner is anchored to.
 */
namespace Octile.Platform.Ads;

public enum AdPosition { Bottom, Top }
