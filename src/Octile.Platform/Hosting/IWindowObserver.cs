using System.Numerics;
using Octile.Platform.Storage;

namespace Octile.Platform.Hosting;

/// <summary>
/// Watches a window's run from outside the game (a benchmark): told of its frames, it may feed the
/// pointer, end the run, and read the window's counts. A window with an observer keeps the size it
/// was started at: it is neither resizable nor remembered.
/// </summary>
public interface IWindowObserver
{
    /// <summary>
    /// Frames run one after another as fast as they go, each a fixed step of game time (so every run
    /// plays the same frames), at that rate whatever the world asks.
    /// </summary>
    bool FixedStep { get; }

    /// <summary>Once the window's drawing exists: what it counts.</summary>
    void Attach(IWindowReadings readings);

    /// <summary>Before the world's scenes start, with the preferences they will read.</summary>
    void BeforeBoot(PreferenceStore preferences);

    /// <summary>At the start of every frame, before its input; true when the run is over and the window is to close.</summary>
    bool BeforeFrame(World? world);

    /// <summary>The pointer of this frame when the observer plays instead of the mouse; null leaves the mouse's.</summary>
    (Vector2 Position, bool Held)? Pointer(World world);

    /// <summary>A frame of the scene (or of the window without a world) has been drawn.</summary>
    void FrameDrawn();

    /// <summary>What the run measured, once the window has closed.</summary>
    void Report(TextWriter output);
}

/// <summary>The counts a window keeps of its drawing, for an observer.</summary>
public interface IWindowReadings
{
    /// <summary>Frames drawn (whole or in part), and frames skipped as the picture already on screen.</summary>
    long FramesDrawn { get; }
    long FramesSkipped { get; }

    /// <summary>Layers of the still draws made.</summary>
    long LayersMade { get; }

    /// <summary>Whether frames may be put on screen in part, only where they changed.</summary>
    bool DrawsRegions { get; }

    /// <summary>Frames drawn only in a region, and the sum of those regions' shares of the window.</summary>
    long PartialFrames { get; }
    double PartialShareSum { get; }

    /// <summary>The sum, over the frames drawn only in a region, of the draws the layer under them held (0 without one).</summary>
    long PartialLayerDrawsSum { get; }

    /// <summary>Bytes of the textures made, and of those made from sprites.</summary>
    long TextureBytes { get; }
    long SpriteTextureBytes { get; }

    /// <summary>The size the last frame was drawn at; null before the first.</summary>
    (int Width, int Height)? DrawnSize { get; }

    /// <summary>Asks the window system to give the window this size, as a player dragging its edge; false where it cannot be asked.</summary>
    bool Resize(int width, int height);
}
