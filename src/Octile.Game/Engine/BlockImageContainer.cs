using Octile.Platform.Graphics;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>The table from colour to tile sprite that every tile draws from.</summary>
public sealed class BlockImageContainer : Component
{
    /// <summary>The running world's tile table (the latest made), or null before the first.</summary>
    public static BlockImageContainer? Container => RunningWorld.Registry.Get<BlockImageContainer>();

    public MarkPair[] markPairs = Array.Empty<MarkPair>();
    public Dictionary<Mark, Sprite> markImages = new();

    protected override void OnCreated() => Init();

    public void Init()
    {
        World.Registry.Set(this);
        foreach (var pair in markPairs) markImages.Add(pair.Mark, pair.Image);
    }

    public void Clear() => markImages.Clear();
}
