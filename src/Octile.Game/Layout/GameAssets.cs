using Octile.Game.Art;
using Octile.Game.Art.Audio;

namespace Octile.Game;

/// <summary>The generated sprites, made once per process and shared by every scene load.</summary>
public static class GameAssets
{
    private static readonly Lazy<GameArt> s_art = new(GameArt.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<GameSounds> s_sounds = new(GameSounds.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameArt Art => s_art.Value;

    public static GameSounds Sounds => s_sounds.Value;
}
