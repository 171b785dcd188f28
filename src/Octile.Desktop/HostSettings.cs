using Octile.Platform;
using Octile.Platform.Hosting;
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

    /// <summary>How what the window shows starts (see <see cref="IStartupPlan"/>); null: a window with no world in it.</summary>
    public IStartupPlan? Plan;

    /// <summary>Makes the world's advertising network; null: advertising off.</summary>
    public Func<World, Octile.Platform.Ads.IAdNetwork>? Ads;

    /// <summary>Watches the run from outside the game (a benchmark); null: none.</summary>
    public IWindowObserver? Observer;

    /// <summary>What a window with no world draws over its clear colour; null: the clear colour alone.</summary>
    internal IBackdrop? Backdrop;
}
