using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>The lose flow's component; so far only the removal of the stored board.</summary>
public sealed class Settings : Component
{
    // One per thread, like every published instance of the game.
    [ThreadStatic] public static Settings? Preferences;

    protected override void OnCreated() => Preferences = this;

    /// <summary>
    /// Deletes the stored board: when the store holds "blocks", the keys "blocks", "containers",
    /// "saved", "lastRecord" and "lastScore", in that order; without "blocks", nothing. No flush.
    /// </summary>
    public static void RemoveSaving()
    {
        var prefs = GameEngine.Engine?.World.Preferences;
        if (prefs is null || !prefs.HasKey("blocks")) return;
        foreach (var key in new[] { "blocks", "containers", "saved", "lastRecord", "lastScore" }) prefs.DeleteKey(key);
    }
}
