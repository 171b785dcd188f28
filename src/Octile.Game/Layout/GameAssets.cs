using Octile.Game.Art;

namespace Octile.Game;

/// <summary>The generated sprites, made once per process and shared by every scene load.</summary>
public static class GameAssets
{
    private static readonly Lazy<GameArt> s_art = new(GameArt.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameArt Art => s_art.Value;
}
