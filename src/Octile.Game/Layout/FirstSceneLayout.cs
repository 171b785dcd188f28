using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>The first scene: a dark screen that hands over to the game scene.</summary>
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
        world.CreateObject("Loader").AddComponent<GameSceneLoader>();
    }
}

/// <summary>Loads the game scene on its first frame.</summary>
public sealed class GameSceneLoader : Component
{
    protected override void OnFirstFrame() => World.LoadScene(SceneIndex.Game);
}
