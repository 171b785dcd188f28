using Octile.Platform;
using Octile.Platform.Logging;
using Octile.Platform.Storage;

namespace Octile.Desktop;

/// <summary>What the window is started with.</summary>
public sealed class HostSettings
{
    public required CommandLine Options;
    public required GameLog Log;
    public required PreferenceStore Preferences;
    public required byte[] Font;
    public required Action<World> Boot;

    /// <summary>The window's icon, asked for once <see cref="Loaded"/> holds; null keeps the default.</summary>
    public Func<Octile.Platform.Graphics.Sprite?>? Icon;

    /// <summary>
    /// False while what the first scene shows is still being made (on another thread): the window
    /// shows the first scene as built and runs no frame of the world until then. Null: always ready.
    /// </summary>
    public Func<bool>? Ready;

    /// <summary>
    /// True once everything the scenes need exists (the rest is made on other threads while the
    /// first scene runs; a scene that asks for it sooner waits for it). The first time it holds, the
    /// window gives back the memory the drawing took and sets its icon. Null: at once.
    /// </summary>
    public Func<bool>? Loaded;

    /// <summary>
    /// Run once when the first screen has been drawn (or, should it not be drawn soon, a moment after
    /// the window opened): starts what the first screen does not need, so that it does not compete
    /// with the start of the window. <see cref="Loaded"/> waits for it.
    /// </summary>
    public Action? AfterFirstFrame;

    /// <summary>Makes the world's advertising network; null: advertising off.</summary>
    public Func<World, Octile.Platform.Ads.IAdNetwork>? Ads;
}
