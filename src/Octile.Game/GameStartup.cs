using Octile.Platform;
using Octile.Platform.Audio;
using Octile.Platform.Graphics;
using Octile.Platform.Hosting;

namespace Octile.Game;

/// <summary>
/// How the game starts in a window. The background is made on another thread while the window and
/// its graphics device start, and its textures after it, so the first screen only uploads them; the
/// sounds and the other sprites once the first screen is up (made beside the window's start they held
/// it back). The game scene waits for them when it loads.
/// </summary>
public sealed class GameStartup : IStartupPlan
{
    private readonly DateOnly? _daily;
    private readonly Replay? _replay;
    private readonly double _replaySpeed;

    private readonly (int Width, int Height)? _window;

    /// <summary>
    /// The ordinary game; or the daily challenge of <paramref name="daily"/>; or <paramref name="replay"/>
    /// played back at <paramref name="replaySpeed"/>. With <paramref name="window"/>, the size the window
    /// opens at, the art is made at the size it is drawn there.
    /// </summary>
    public GameStartup(DateOnly? daily = null, Replay? replay = null, double replaySpeed = 1, (int Width, int Height)? window = null)
    {
        (_daily, _replay, _replaySpeed, _window) = (daily, replay, replaySpeed, window);
    }

    public void BeforeWindow()
    {
        // The art is made at the size the window draws it, not larger (a quarter of the pixels at 540x960).
        if (_window is var (width, height)) GameAssets.Scale = GameAssets.ScaleForWindow(width, height);
        GameAssets.PreloadBackground();
    }

    public IEnumerable<Sprite> FirstScreen()
    {
        yield return GameAssets.Background;
    }

    // The device the world plays its sounds on, known once it is booted.
    private IAudioDevice? _audio;

    public void Boot(World world)
    {
        _audio = world.Audio;
        if (_daily is null && _replay is null) Octile.Game.Boot.Start(world);
        else Octile.Game.Boot.Start(world, _daily, _replay, _replaySpeed);
    }

    public bool FirstScreenReady => GameAssets.IsBackgroundReady;

    /// <summary>
    /// The sounds and the art, on other threads; on a machine without sound output the sounds'
    /// samples are given up as soon as they are made, before the art is drawn, where the process is
    /// at its largest.
    /// </summary>
    public void AfterFirstScreen()
    {
        var audio = _audio;
        GameAssets.Preload(sounds => GiveUpUnplayed(sounds.All, audio));
    }

    public bool Loaded => GameAssets.IsReady;

    public Sprite? Icon => GameAssets.Art.WindowIcon;

    /// <summary>
    /// The buffers the art was drawn in, and the copies of the pictures the window has just given
    /// up, are garbage now: their memory goes back. This runs in the frame that loaded the game
    /// scene (a long one already), before its intro moves.
    /// </summary>
    public void AfterLoaded() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>
    /// Gives up the samples of <paramref name="clips"/> when <paramref name="device"/> plays nothing
    /// (the silent one a window runs on without sound output), and the window keeps it for its
    /// whole life, so they would be held for nothing (the music's alone are 5.6 MB). On a device that
    /// plays them they stay: it takes its own copy of each clip at its first play.
    /// </summary>
    internal static void GiveUpUnplayed(IEnumerable<AudioClip> clips, IAudioDevice? device)
    {
        if (device?.PlaysNothing != true) return;
        foreach (var clip in clips) clip.ReleaseSamples();
    }
}
