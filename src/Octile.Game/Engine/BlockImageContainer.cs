using Octile.Platform.Graphics;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>The table from colour to tile sprite that every tile draws from.</summary>
public sealed class BlockImageContainer : Component
{
    // One per thread, like every published instance of the game.
    [ThreadStatic] public static BlockImageContainer? Container;

    public MarkPair[] markPairs = Array.Empty<MarkPair>();
    public Dictionary<Mark, Sprite> markImages = new();

    protected override void OnCreated() => Init();

    public void Init()
    {
        Container = this;
        foreach (var pair in markPairs) markImages.Add(pair.Mark, pair.Image);
    }

    public void Clear() => markImages.Clear();
}
