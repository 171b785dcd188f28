using Octile.Platform.Ads;
using Octile.Platform.Audio;
using Octile.Platform.Logging;
using Octile.Platform.Storage;

namespace Octile.Platform;

/// <summary>What a world is made with; hosts fill it from the command line.</summary>
public sealed class WorldOptions
{
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    public int? Seed;
    public GameLog? Log;
    public PreferenceStore? Preferences;
    public IAudioDevice? Audio;

    /// <summary>What a callback that throws does: the window logs it and plays on; tests rethrow.</summary>
    public CallbackFaultPolicy CallbackFaults = CallbackFaultPolicy.Rethrow;
    /// <summary>Makes the advertising network for the world; advertising is off without one.</summary>
    public Func<World, IAdNetwork>? Ads;

    /// <summary>Measures labels as the host draws them; without one the game estimates text sizes.</summary>
    public Rendering.ITextMeasure? TextMeasure;

    /// <summary>Folder of read-only game data (shape records, tutorial boards); the binaries' folder by default.</summary>
    public string ContentRoot = AppContext.BaseDirectory;
}
