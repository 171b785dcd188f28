using Octile.Game;

namespace Octile.Tests.Art;

/// <summary>
/// The window shows the background while the rest of the art is drawn on other threads: it must be
/// the very sprite the art holds, drawn the same as when all the art is drawn in one go.
/// </summary>
[Collection(GeneratedAssetsCollection.Name)]
public sealed class AssetPreloadTests(GeneratedAssets fixture)
{
    [Fact]
    public void The_background_drawn_ahead_is_the_arts_own_background_pixel_for_pixel()
    {
        GameAssets.Preload();
        var early = GameAssets.Background;
        Assert.Same(early, GameAssets.Art.Background);
        var whole = fixture.Art.Background;
        Assert.Equal((whole.Width, whole.Height), (early.Width, early.Height));
        Assert.Equal(whole.Pixels, early.Pixels);
        Assert.Equal(fixture.Art.All.Select(s => s.Name), GameAssets.Art.All.Select(s => s.Name));
    }
}
