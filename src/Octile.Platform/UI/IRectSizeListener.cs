namespace Octile.Platform.UI;

/// <summary>Told when its object's rectangle changes size (checked once a frame, in the layout step).</summary>
public interface IRectSizeListener { void OnRectSizeChanged(); }
