using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The hub of the game scene: the managers publish themselves here on their first frames, and it
/// holds the flags the intro, the tutorial and the restore of a stored board share.
/// </summary>
public sealed class GameEngine : Component
{
    /// <summary>The hub of the running world's game scene (the latest made), or null before the
    /// first; each world keeps its own in its registry.</summary>
    public static GameEngine? Engine => RunningWorld.Registry.Get<GameEngine>();

    public BlockManager? BlockManager;
    public ScoreManager? ScoreManager;
    public IntroManager? IntroManager;
    public ComboEngine? ComboEngine;
    public PlayerController? PlayerController;
    public MovementController? MovementController;
    public SceneObject? blockDrop;
    public RectTransform? canvas;

    /// <summary>Canvas height (canvas units) over screen height (pixels).</summary>
    public float scaler;

    public bool IntroShowed;
    public bool generateGroups = true;

    /// <summary>The interface has no camera of its own: screen and world space coincide.</summary>
    public object? Camera;

    public bool CanMove;

    public const int TargetFrameRate = 90;

    protected override void OnCreated()
    {
        World.Registry.Set(this);
        Camera = null;
        scaler = ComputeScaler();
        World.Time.TargetFrameRate = TargetFrameRate;
        // The advertising manager outlives the scene: this drops what a previous game scene left on it.
        GoogleAdsManager.Instance?.Initialize();
        var session = GameSession.Of(World);
        session.OnSceneStart(World);
        if (session.Kind == GameKind.Playback) Owner.AddComponent<ReplayPlayer>();
    }

    protected override void OnFirstFrame()
    {
        var prefs = World.Preferences;
        prefs.SetInt("level", prefs.GetInt("level", 1) + 1);
    }

    /// <summary>
    /// Bound to the restart control: the restart's advertisement first, and the restart when it is over
    /// (at once when none can be shown). A scene started without the first scene's advertising
    /// manager restarts at once.
    /// </summary>
    public void RestartLevel()
    {
        var ads = GoogleAdsManager.Instance;
        if (ads is null)
        {
            RestartNow();
            return;
        }
        ads.loadScene += RestartNow;
        ads.ShowRestartAd();
    }

    private void RestartNow()
    {
        Settings.RemoveSaving();
        var prefs = World.Preferences;
        float score = ScoreManager?.score ?? 0f;
        string best = StoredKeys.Of(World).Best;
        if (score > prefs.GetInt(best, 0))
        {
            prefs.SetInt(best, Rounding.RoundHalfEven(score));
            prefs.Flush();
        }
        // A daily or a replay is followed by the ordinary game.
        GameSession.Find(World)?.BackToOrdinary(World);
        SoundManager.Manager?.StopCoin();
        World.ReloadScene();
    }

    /// <summary>Canvas height over the screen height in pixels.</summary>
    public float ComputeScaler() => canvas is null ? 1f : canvas.SizeDelta.Y / World.ScreenHeight;
}
