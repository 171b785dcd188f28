using Octile.Game;
using Octile.Game.Art;
using Octile.Platform.Logging;

namespace Octile.Desktop;

/// <summary>
/// Keeps the window's art at least as large as the window draws it. The art is made at the scale of
/// the window it starts in (<see cref="GameAssets.Scale"/>); when the window grows past that scale's
/// step (a larger window, fullscreen), the whole art is drawn again at the new step on a worker
/// thread while the old one goes on being drawn, and once it is made the texture cache draws every
/// old sprite from its new one and drops the old textures. A window that shrinks keeps what it has.
/// </summary>
internal sealed class ArtScaleFollower
{
    private readonly TextureCache _textures;
    private readonly GameLog _log;
    private float _scale = float.NaN;
    private Task<GameArt>? _making;
    private float _makingScale;
    private (int, int) _makingFor;

    public ArtScaleFollower(TextureCache textures, GameLog log)
    {
        _textures = textures;
        _log = log;
    }

    /// <summary>The scale of the art the window draws now (NaN until the art is made).</summary>
    public float Scale => _scale;

    /// <summary>
    /// Called once a frame with the window's size; true in the frame the new art took the old one's
    /// place (the picture on screen was drawn from the old textures and must be drawn again).
    /// </summary>
    public bool Follow(int width, int height)
    {
        if (_making is { IsCompleted: true } done)
        {
            _making = null;
            if (done.IsCompletedSuccessfully) return Swap(done.Result);
            _log.Error("Art: could not be made again at scale " + _makingScale.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + done.Exception?.GetBaseException().Message);
            _scale = _makingScale; // not tried again for this step
            return false;
        }
        if (_making is not null) return false;
        float want = GameAssets.ScaleForWindow(width, height);
        // Before the art is made, it is made at the window's scale in the first place.
        if (!GameAssets.IsReady)
        {
            GameAssets.RaiseScale(want);
            return false;
        }
        if (float.IsNaN(_scale)) _scale = GameAssets.Art.Scale;
        if (want <= _scale) return false;
        _makingScale = want;
        _makingFor = (width, height);
        _making = GameAssets.RedrawAt(want);
        return false;
    }

    private bool Swap(GameArt made)
    {
        var old = GameAssets.Art;
        int n = _textures.Redirect(old.All, made.Find);
        _scale = made.Scale;
        var (w, h) = _makingFor;
        _log.Info(FormattableString.Invariant($"Art: made again at scale {made.Scale} for the window's {w}x{h}; {n} sprites drawn from it"));
        return true;
    }
}
