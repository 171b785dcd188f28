namespace Octile.Game;

public static class SceneIndex
{
    /// <summary>The application's first scene: it brings up the advertising and then loads the game.</summary>
    public const int First = 0;

    public const int Game = 1;
}
