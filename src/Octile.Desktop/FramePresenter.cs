using Microsoft.Xna.Framework.Graphics;
using Octile.Platform;
using Octile.Platform.Rendering;
using XColor = Microsoft.Xna.Framework.Color;

namespace Octile.Desktop;

/// <summary>How the window draws its frames (a hidden option, so the bench can compare them in one run).</summary>
internal enum DrawMode
{
    /// <summary>Every frame is drawn whole.</summary>
    All,

    /// <summary>A frame that would draw what the last drawn frame drew is not drawn or presented again.</summary>
    Skip,

    /// <summary>As <see cref="Skip"/>, and the leading draws that stay the same from frame to frame are kept in a window-sized layer.</summary>
    Layers,
}

/// <summary>
/// Decides what of a frame is drawn. Each frame's draws are first recorded as values (the scene walk
/// is cheap; the pixels are not). A record equal to the last drawn one is not drawn: the window keeps
/// showing its picture. Otherwise the leading draws the frame shares with the one before (the
/// background, the board, its empty cells) are drawn once into a window-sized layer, and while a
/// frame starts with exactly those draws the layer is copied opaque at 1:1 in their place and only
/// the rest is drawn. A change of any kind (a sprite, a rectangle, a colour, a label, a particle,
/// the window's size) makes the records differ, so no stale picture can stay.
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    // A layer that lasted fewer frames than this is not made again at once: made and thrown away
    // every frame, it would cost an extra window of pixels instead of saving one.
    private const int MinLayerLife = 8;

    private readonly GraphicsDevice _device;
    private readonly DrawMode _mode;
    private readonly XColor _background;
    private FrameRecord _frame = new();
    private FrameRecord _last = new();
    private readonly FrameRecord _layerDraws = new();
    private bool _lastDrawn;
    private RenderTarget2D? _layer;
    private long _frameNumber;
    private long _layerMadeAt = long.MinValue / 2;
    private bool _layerValid;

    public FramePresenter(GraphicsDevice device, DrawMode mode, XColor background)
    {
        _device = device;
        _mode = mode;
        _background = background;
    }

    /// <summary>Frames drawn and frames skipped so far.</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>Layers made so far (each one drawing of the leading draws into the layer).</summary>
    public long LayersMade { get; private set; }

    /// <summary>Draws in the layer now (0 when none is in use).</summary>
    public int LayerDraws => _layerValid ? _layerDraws.Count : 0;

    /// <summary>Records the frame; false when its picture is the one on screen and it needs no drawing.</summary>
    public bool Prepare(World world, int width, int height, bool force)
    {
        _frameNumber++;
        _frame.Begin(width, height);
        SceneRenderer.Render(world, _frame);
        if (_mode != DrawMode.All && !force && _lastDrawn && _frame.SameAs(_last))
        {
            Skipped++;
            return false;
        }
        return true;
    }

    /// <summary>Draws the frame recorded by <see cref="Prepare"/> to the back buffer.</summary>
    public void Draw(SpriteBatchRenderSink sink, int width, int height)
    {
        int count = _frame.Count;
        if (_mode == DrawMode.Layers)
        {
            if (_layerValid && !(_layer is { } l && l.Width == width && l.Height == height && _frame.StartsWith(_layerDraws, _layerDraws.Count)))
            {
                _layerValid = false;
                if (_frameNumber - _layerMadeAt < MinLayerLife) _layerMadeAt = _frameNumber; // lived short: wait before the next
            }
            if (!_layerValid && _lastDrawn && _frameNumber - _layerMadeAt >= MinLayerLife)
            {
                int stable = _frame.CommonPrefix(_last);
                if (stable > 0) MakeLayer(sink, width, height, stable);
            }
        }
        if (_layerValid)
        {
            sink.Begin(width, height);
            sink.DrawOpaque(_layer!);
            _frame.Replay(_layerDraws.Count, count, sink);
            sink.End();
        }
        else
        {
            _device.Clear(_background);
            sink.Begin(width, height);
            _frame.Replay(0, count, sink);
            sink.End();
        }
        Drawn++;
        _lastDrawn = true;
        (_frame, _last) = (_last, _frame);
    }

    private void MakeLayer(SpriteBatchRenderSink sink, int width, int height, int draws)
    {
        if (_layer is null || _layer.Width != width || _layer.Height != height)
        {
            _layer?.Dispose();
            _layer = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        _device.SetRenderTarget(_layer);
        _device.Clear(_background);
        sink.Begin(width, height);
        _frame.Replay(0, draws, sink);
        sink.End();
        _device.SetRenderTarget(null);
        _layerDraws.CopyPrefix(_frame, draws);
        _layerValid = true;
        _layerMadeAt = _frameNumber;
        LayersMade++;
    }

    /// <summary>Forgets the picture on screen and the layer (the device lost its contents).</summary>
    public void Invalidate()
    {
        _lastDrawn = false;
        _layerValid = false;
    }

    public void Dispose()
    {
        _layer?.Dispose();
        _layer = null;
    }
}
