using Octile.Platform;
using Octile.Platform.Ads;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The first scene: a dark screen and the advertising manager, which starts the advertising network
/// and loads the game scene once the network is ready.
/// </summary>
public static class FirstSceneLayout
{
    public static void Build(World world)
    {
        var root = world.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var bg = world.CreateObject("Background", root);
        bg.Transform.Stretch();
        var img = bg.AddComponent<Image>();
        img.Sprite = GameAssets.Background;
        img.HitTestable = false;

        var ids = world.Ads.Identifiers;
        var ads = world.CreateObject("GoogleAdsManager").AddComponent<GoogleAdsManager>();
        // The local network's pictures come from the art, which the first scene does not wait for
        // (it runs while the art is drawn): they are handed over with the game scene, which needs
        // the art too, before the network shows anything.
        if (world.Ads is LocalAdNetwork local) ads.beforeGameScene = () => local.House = HouseContent(GameAssets.Art);
        ads._appId = ids.AppId;
        ads._bannerId = ids.BannerId;
        ads._interstitialId = ids.InterstitialId;
        ads._rewardedId = ids.RewardedId;
    }

    /// <summary>What the local network shows: the game's own banner art.</summary>
    private static HouseAdContent HouseContent(Art.GameArt art) => new()
    {
        Banner = art.Banner,
        Picture = art.Banner,
        Emblem = art.WindowIcon,
        Card = art.AdPanel,
        Close = art.AdClose,
        Ring = art.AdCountdownRing,
        Tagline = "Eight by eight. How far can you go?",
        // The banner art's own darkest blue, so that a window wider than the art shows one strip.
        StripColor = new Color(21, 24, 66),
    };
}
