using Octile.Game.Art;
using Octile.Game.Art.Audio;
using Octile.Platform.Graphics;

namespace Octile.Game;

/// <summary>
/// The generated sprites and sounds, made once per process and shared by every scene load. The
/// background comes first and alone, so the first screen can show it while the rest is drawn.
/// </summary>
public static class GameAssets
{
    private static readonly object s_scaleLock = new();

    private static float s_scale = 1f;

    private static readonly Lazy<Sprite> s_background = new(() => GameArt.CreateBackground(s_scale), LazyThreadSafetyMode.ExecutionAndPublication);

    // The scale of the art besides the background: the background's, or larger when the window turned
    // out larger than the one the background was made for (a remembered fullscreen).
    private static float s_artScale = 1f;
    private static int s_artStarted;

    private static readonly Lazy<GameArt> s_art = new(() =>
    {
        float scale;
        lock (s_scaleLock)
        {
            s_artStarted = 1;
            scale = s_artScale;
        }
        // The first screen's background where it was made at this scale; else it is drawn again with the rest.
        return GameArt.Create(() => s_scale == scale ? s_background.Value : null, scale);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The scale the art is made at (<see cref="GameArt.ScaleFor"/>): 1, full size, unless a window
    /// that draws the game smaller says otherwise before anything is made. The headless host and the
    /// tools never set it. Set once the background has begun, it throws.
    /// </summary>
    public static float Scale
    {
        get => s_scale;
        set
        {
            if (!(value > 0f) || value > 1f) throw new ArgumentOutOfRangeException(nameof(value), value, "the art is made at a scale above 0 and at most 1");
            if (Volatile.Read(ref s_backgroundStarted) != 0 || s_background.IsValueCreated)
                throw new InvalidOperationException("the art's scale is set before the background is made");
            lock (s_scaleLock) s_scale = s_artScale = value;
        }
    }

    /// <summary>
    /// For a window that turned out larger than <see cref="Scale"/> was set for: the art not yet
    /// begun is made at <paramref name="scale"/> instead, if that is larger (the background too, drawn
    /// again with the rest). False once the art has begun: then only <see cref="RedrawAt"/> can help.
    /// </summary>
    public static bool RaiseScale(float scale)
    {
        lock (s_scaleLock)
        {
            if (s_artStarted != 0) return false;
            if (scale > s_artScale && scale <= 1f) s_artScale = scale;
            return true;
        }
    }

    /// <summary>
    /// The scale of the art for a window of <paramref name="width"/> by <paramref name="height"/>
    /// pixels: the game's column is <see cref="GameSceneLayout.CanvasHeight"/> units high and at least
    /// <see cref="GameSceneLayout.PlayAreaMinWidth"/> wide, drawn at the pixels a unit that fit both.
    /// </summary>
    public static float ScaleForWindow(int width, int height) =>
        width <= 0 || height <= 0 ? 1f
            : GameArt.ScaleFor(MathF.Min(height / GameSceneLayout.CanvasHeight, width / GameSceneLayout.PlayAreaMinWidth));

    /// <summary>
    /// The whole art again at a larger <paramref name="scale"/>, made on a worker thread, for a window
    /// that now draws the game larger than the art was made for. The art the scenes hold stays as it
    /// is; the window draws its sprites from the new pictures, found by name.
    /// </summary>
    public static Task<GameArt> RedrawAt(float scale) =>
        Task.Factory.StartNew(() =>
        {
            // What the first drawing left is garbage by now; given back before the new canvases are drawn.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return GameArt.Create(null, scale);
        }, TaskCreationOptions.LongRunning);

    private static readonly Lazy<GameSounds> s_sounds = new(GameSounds.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    private static int s_preloading;
    private static int s_backgroundStarted;

    public static Sprite Background => s_background.Value;

    public static GameArt Art => s_art.Value;

    public static GameSounds Sounds => s_sounds.Value;

    /// <summary>True once the art and the sounds both exist, so asking for them does not wait.</summary>
    public static bool IsReady => s_art.IsValueCreated && s_sounds.IsValueCreated;

    /// <summary>True once the background exists: all the first scene shows.</summary>
    public static bool IsBackgroundReady => s_background.IsValueCreated;

    /// <summary>
    /// Starts making the background on a worker thread and returns at once: the background is all the
    /// first screen needs, so it is made while the window and its graphics device start. The sounds
    /// and the rest of the art are left until the first screen is up: made meanwhile they held the
    /// window's start back (the sounds alone by some 70 ms). Only the first call does anything.
    /// </summary>
    public static void PreloadBackground()
    {
        if (Interlocked.Exchange(ref s_backgroundStarted, 1) != 0) return;
        Task.Factory.StartNew(() => s_background.Value, TaskCreationOptions.LongRunning);
    }

    /// <summary>
    /// Starts making the background, the sounds and the art on worker threads and returns at once.
    /// Whoever asks for one of them later waits only for what is not finished yet. Only the first
    /// call does anything; its <paramref name="soundsMade"/>, if any, is called with the sounds as
    /// soon as they exist, before the art begins.
    /// </summary>
    public static void Preload(Action<GameSounds>? soundsMade = null)
    {
        PreloadBackground();
        if (Interlocked.Exchange(ref s_preloading, 1) != 0) return;
        // Long-running: a dedicated thread, so the art's own parallel loop keeps the pool's workers.
        // The sounds first, then the art, not both at once: the music is
        // rendered in large float buffers, and made beside the art's canvases they raised the peak
        // memory of the process by some 25 MB. Those buffers, and the first screen's (the
        // background's canvas, the window's copy of its levels), are garbage by the time the art
        // starts: collected then, they give their memory back before the art's canvases are drawn,
        // where the process is at its largest (the window's peak fell by some 8 to 12 MB for a pause
        // of some 10 ms, while the first screen shows).
        Task.Factory.StartNew(() =>
        {
            soundsMade?.Invoke(s_sounds.Value);
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return s_art.Value;
        }, TaskCreationOptions.LongRunning);
    }
}
