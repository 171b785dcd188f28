using Microsoft.Xna.Framework.Graphics;
using Octile.Platform;
using Octile.Platform.Rendering;
using Octile.Platform.UI;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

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

    /// <summary>
    /// As <see cref="Layers"/>, and the last picture is kept in a window-sized target in which only
    /// the region that changed is drawn again.
    /// </summary>
    Regions,
}

/// <summary>
/// Decides what of a frame is drawn. Each frame's draws are first recorded as values (the scene walk
/// is cheap; the pixels are not). A record equal to the last drawn one is not drawn: the window keeps
/// showing its picture. Otherwise the leading draws the frame shares with the one before (the
/// background, the board, its empty cells) are drawn once into a window-sized layer, and while a
/// frame starts with exactly those draws the layer is copied opaque at 1:1 in their place and only
/// the rest is drawn. A change of any kind (a sprite, a rectangle, a colour, a label, a particle,
/// the window's size) makes the records differ, so no stale picture can stay.
/// In <see cref="DrawMode.Regions"/> the last picture is also kept in a window-sized target. The two
/// records give the region where the pictures can differ (the bounds of every draw added, removed or
/// changed, old and new); only that region of the kept picture is drawn again, clipped to it, with
/// every draw that reaches into it, and the picture is then copied to the back buffer. A frame that
/// changes most of the window (the game panel shaking) is drawn whole to the back buffer instead.
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    // A layer that lasted fewer frames than this is not made again at once: made and thrown away
    // every frame, it would cost an extra window of pixels instead of saving one.
    private const int MinLayerLife = 8;

    // A region larger than this share of the window is not worth clipping: the frame is drawn whole.
    private const float WholeShare = 0.6f;

    // Pixels added around a region: filtering reaches a pixel past a sprite's edge, and bounds are rounded out.
    private const int RegionPad = 2;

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
    // Regions: the driver can put part of the back buffer on screen; the back buffer holds the last
    // drawn frame; the rectangle (y down) to put on screen after this frame's drawing.
    private readonly bool _subBuffer;
    private bool _backBufferHolds;
    private XRect? _present;
    private bool _forced;

    public FramePresenter(GraphicsDevice device, DrawMode mode, XColor background, ITextMeasure? measure = null)
    {
        _device = device;
        _mode = mode;
        _background = background;
        _frame.TextMeasure = _last.TextMeasure = measure;
        _subBuffer = mode == DrawMode.Regions && GlxSubBuffer.Available();
    }

    /// <summary>Whether frames are drawn again only where they changed (the driver can present part of the back buffer).</summary>
    public bool DrawsRegions => _subBuffer;

    /// <summary>Frames of which only a region was drawn again, and the sum of those regions' shares of the window.</summary>
    public long Partial { get; private set; }
    public double PartialShare { get; private set; }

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
        _forced = force;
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
        if (_subBuffer) DrawRegion(sink, width, height);
        else DrawWhole(sink, width, height, null);
        Drawn++;
        _lastDrawn = true;
        (_frame, _last) = (_last, _frame);
    }

    private void DrawRegion(SpriteBatchRenderSink sink, int width, int height)
    {
        var all = new XRect(0, 0, width, height);
        var clip = _backBufferHolds && _frame.ChangedRegion(_last, out var changed) ? Clip(changed, width, height) : all;
        if (clip == all || (long)clip.Width * clip.Height > WholeShare * width * height)
        {
            DrawWhole(sink, width, height, null);
            _present = all;
            return;
        }
        // An exposed window or a screenshot wants all of it on screen, though only the region changed.
        _present = _forced ? all : clip;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        sink.Begin(width, height, clip);
        sink.FillOpaque(clip, _background);
        _frame.ReplayWithin(new RectF(clip.X, height - clip.Bottom, clip.Width, clip.Height), sink);
        sink.End();
        Partial++;
        PartialShare += (double)clip.Width * clip.Height / ((double)width * height);
    }

    /// <summary>
    /// Called where the window would present the frame just drawn: in <see cref="DrawMode.Regions"/>
    /// the presenter puts the part that changed on screen itself and keeps the back buffer as it is
    /// (true); otherwise the window swaps buffers as usual (false), after which the back buffer
    /// holds nothing known.
    /// </summary>
    public bool Present(int height)
    {
        if (!_subBuffer || _present is not { } r)
        {
            _backBufferHolds = false;
            return false;
        }
        _present = null;
        if (r.Width > 0 && r.Height > 0 && !GlxSubBuffer.Copy(r.X, height - r.Bottom, r.Width, r.Height))
        {
            _backBufferHolds = false;
            return false;
        }
        _backBufferHolds = true;
        return true;
    }

    /// <summary>The region in whole pixels of the target (y down), grown by the pad, inside the target.</summary>
    internal static XRect Clip(RectF region, int width, int height)
    {
        if (!(region.Width > 0f) || !(region.Height > 0f)) return XRect.Empty;
        int x0 = Math.Max(0, (int)MathF.Floor(region.X) - RegionPad);
        int x1 = Math.Min(width, (int)MathF.Ceiling(region.XMax) + RegionPad);
        int y0 = Math.Max(0, height - (int)MathF.Ceiling(region.YMax) - RegionPad);
        int y1 = Math.Min(height, height - (int)MathF.Floor(region.Y) + RegionPad);
        return x1 > x0 && y1 > y0 ? new XRect(x0, y0, x1 - x0, y1 - y0) : XRect.Empty;
    }

    /// <summary>Draws the whole frame to the target set now (<paramref name="target"/>, or the back buffer when null).</summary>
    private void DrawWhole(SpriteBatchRenderSink sink, int width, int height, RenderTarget2D? target)
    {
        int count = _frame.Count;
        if (_mode is DrawMode.Layers or DrawMode.Regions)
        {
            if (_layerValid && !(_layer is { } l && l.Width == width && l.Height == height && _frame.StartsWith(_layerDraws, _layerDraws.Count)))
            {
                _layerValid = false;
                if (_frameNumber - _layerMadeAt < MinLayerLife) _layerMadeAt = _frameNumber; // lived short: wait before the next
            }
            if (!_layerValid && _lastDrawn && _frameNumber - _layerMadeAt >= MinLayerLife)
            {
                int stable = _frame.CommonPrefix(_last);
                if (stable > 0) MakeLayer(sink, width, height, stable, target);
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
    }

    private void MakeLayer(SpriteBatchRenderSink sink, int width, int height, int draws, RenderTarget2D? target)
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
        _device.SetRenderTarget(target);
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
        _backBufferHolds = false;
        _present = null;
    }

    public void Dispose()
    {
        _layer?.Dispose();
        _layer = null;
    }
}
