using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using Octile.Platform;
using Octile.Platform.Logging;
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
    /// As <see cref="Layers"/>, and where the driver can put part of the back buffer on screen, the
    /// back buffer keeps the last picture: only the regions that changed are drawn again and shown.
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
/// In <see cref="DrawMode.Regions"/>, where the driver can copy part of the back buffer to the window
/// (<see cref="GlxSubBuffer"/>), buffers are never swapped, so the back buffer keeps the last picture.
/// The two records give the few rectangles where the pictures can differ (the bounds of every draw
/// added, removed or changed, old and new); only those are drawn again, each clipped to itself, with
/// the layer (or the clear colour) and every later draw that reaches into it, and only those are
/// copied to the window. A frame that changes most of the window (the game panel shaking) is drawn
/// whole and copied whole. Where the driver cannot, the mode draws as <see cref="DrawMode.Layers"/>;
/// so does a resized window on a renderer whose buffers follow the window only after a swap, until
/// they have (<see cref="PartCopyGate"/>).
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    // A layer that lasted fewer frames than this is not made again at once: made and thrown away
    // every frame, it would cost an extra window of pixels instead of saving one.
    private const int MinLayerLife = 8;

    // A layer is made again to hold more of the frame's leading draws once at least this many more
    // of them have stayed the same for as many frames as a layer must last: a layer made while the
    // start of the frame changed (the score counting) would otherwise keep drawing the board's
    // backdrop and cells again in every region after the start stopped changing.
    private const int GrowBy = 8;

    // Frames drawn in a row with the longer start the same before the layer grows: a figure dragged
    // over the board changes draws among the board's now and then, and a layer grown sooner was
    // lost again within a few frames, each time at the cost of a frame drawn whole.
    private const int GrowAfter = 60;

    // At most this many rectangles are drawn again in a frame (each one costs its draws again).
    private const int MaxRegions = 4;

    // A region larger than this share of the window is not worth clipping: the frame is drawn whole.
    private const float WholeShare = 0.85f;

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
    // The layer's GL name, where its pixels are copied from the back buffer (-1: drawn into it as a
    // render target), and whether they are (rows bottom first, drawn flipped).
    private int _layerName = -1;
    private bool _layerFromBackBuffer;
    private long _frameNumber;
    private long _layerMadeAt = long.MinValue / 2;
    private bool _layerValid;
    // Frames in a row whose leading draws the same as the last frame's reach well past the layer's.
    private int _longerFor;
    // How many leading draws this frame shares with the last one drawn (-1: not compared yet this
    // frame); the two records stay as they are from Prepare to the end of Draw.
    private int _stable = -1;
    // Regions: the driver can put part of the back buffer on screen; the back buffer holds the last
    // drawn frame; the rectangles (y down) to put on screen after this frame's drawing (-1: none).
    private readonly PartCopyGate _gate;
    private bool _subBuffer;
    private bool _backBufferHolds;
    private readonly RectF[] _regions = new RectF[MaxRegions];
    private readonly XRect[] _clips = new XRect[MaxRegions];
    private int _clipCount = -1;
    private (int, int)? _drawnSize;
    private bool _forced;

    private readonly GameLog? _log;
    // The size at which a frame was last drawn only in part (said once a size in the log).
    private (int, int)? _partialSaid;

    public FramePresenter(GraphicsDevice device, DrawMode mode, XColor background, ITextMeasure? measure = null, GameLog? log = null)
    {
        _device = device;
        _log = log;
        _mode = mode;
        _background = background;
        _frame.TextMeasure = _last.TextMeasure = measure;
        bool available = mode == DrawMode.Regions && GlxSubBuffer.Available();
        string? renderer = GlxSubBuffer.Renderer();
        _gate = new PartCopyGate(available, available && GlxSubBuffer.BuffersFollowWindowAtSwap(renderer));
        if (mode == DrawMode.Regions)
            log?.Info($"Window: renderer {renderer ?? "unknown"}; "
                      + (!available ? "no part copies, whole frames" : _gate.FollowsAtSwap ? "part copies, whole frames after a resize until its buffers follow" : "part copies"));
    }

    /// <summary>Whether frames are drawn again only where they changed (the driver can present part of the back buffer; on a software renderer, whole for a few frames after a resize).</summary>
    public bool DrawsRegions => _gate.Available;

    /// <summary>The size of the last frame drawn; null before the first.</summary>
    public (int Width, int Height)? DrawnSize => _drawnSize;

    /// <summary>Frames of which only a region was drawn again, and the sum of those regions' shares of the window.</summary>
    public long Partial { get; private set; }
    public double PartialShare { get; private set; }

    /// <summary>The sum, over the frames drawn only in a region, of the draws the layer under them held.</summary>
    public long PartialLayerDraws { get; private set; }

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
        _stable = -1;
        SceneRenderer.Render(world, _frame);
        bool drawAnyway = _gate.BeginFrame();
        if (!drawAnyway && _mode != DrawMode.All && !force && _lastDrawn && _frame.SameAs(_last))
        {
            Skipped++;
            return false;
        }
        // Counted over the frames drawn only: a skipped frame is the last one again.
        _longerFor = _layerValid && Stable() >= _layerDraws.Count + GrowBy ? _longerFor + 1 : 0;
        return true;
    }

    /// <summary>Draws the frame recorded by <see cref="Prepare"/> to the back buffer.</summary>
    public void Draw(SpriteBatchRenderSink sink, int width, int height)
    {
        if (_drawnSize != (width, height)) _partialSaid = null;
        _subBuffer = _gate.DrawRegions(width, height);
        if (!_subBuffer)
        {
            _backBufferHolds = false;
            _clipCount = -1;
        }
        _drawnSize = (width, height);
        if (_subBuffer) DrawRegion(sink, width, height);
        else DrawWhole(sink, width, height);
        Drawn++;
        _lastDrawn = true;
        (_frame, _last) = (_last, _frame);
        _stable = -1;
    }

    private void DrawRegion(SpriteBatchRenderSink sink, int width, int height)
    {
        var all = new XRect(0, 0, width, height);
        int n = _backBufferHolds ? _frame.ChangedRegions(_last, _regions) : -1;
        long area = 0;
        _clipCount = 0;
        for (int i = 0; i < n; i++)
        {
            var c = Clip(_regions[i], width, height);
            if (c.Width <= 0 || c.Height <= 0) continue;
            _clips[_clipCount++] = c;
            area += (long)c.Width * c.Height;
        }
        // A layer that no longer fits is forgotten; one that could be made now is made in a whole frame
        // (the back buffer is not relied on across drawing into another target).
        bool layer = LayerUsable(width, height);
        if (n < 0 || area > WholeShare * width * height || (!layer && MayMakeLayer()))
        {
            DrawWhole(sink, width, height);
            _clips[0] = all;
            _clipCount = 1;
            return;
        }
        int from = layer ? _layerDraws.Count : 0;
        for (int i = 0; i < _clipCount; i++)
        {
            var clip = _clips[i];
            sink.Begin(width, height, clip);
            if (layer) sink.DrawOpaque(_layer!, _layerFromBackBuffer);
            else sink.FillOpaque(clip, _background);
            _frame.ReplayWithin(new RectF(clip.X, height - clip.Bottom, clip.Width, clip.Height), from, sink);
            sink.End();
        }
        if (_clipCount > 0)
        {
            Partial++;
            PartialShare += (double)area / ((double)width * height);
            PartialLayerDraws += from;
            if (_partialSaid != (width, height))
            {
                // Said once a size: a script can wait on it after a resize.
                _partialSaid = (width, height);
                _log?.Info(string.Create(CultureInfo.InvariantCulture, $"Window: drawing only the changed regions at {width}x{height}"));
            }
        }
        // An exposed window or a screenshot wants all of it on screen, though only the regions changed.
        if (_forced)
        {
            _clips[0] = all;
            _clipCount = 1;
        }
    }

    /// <summary>
    /// Called where the window would present the frame just drawn: in <see cref="DrawMode.Regions"/>
    /// the presenter puts the parts that changed on screen itself and keeps the back buffer as it is
    /// (true); otherwise the window swaps buffers as usual (false), after which the back buffer
    /// holds nothing known.
    /// </summary>
    public bool Present(int height)
    {
        // A copy the X server refused (a resize under way): swap buffers for a while, then draw whole.
        if (!_gate.MayCopy(_subBuffer && GlxSubBuffer.TakeFailure(), WindowSize) || _clipCount < 0)
        {
            _clipCount = -1;
            _backBufferHolds = false;
            return false;
        }
        for (int i = 0; i < _clipCount; i++)
        {
            var r = _clips[i];
            if (!GlxSubBuffer.Copy(r.X, height - r.Bottom, r.Width, r.Height))
            {
                _clipCount = -1;
                _backBufferHolds = false;
                return false;
            }
        }
        _clipCount = -1;
        _backBufferHolds = true;
        return true;
    }

    private static readonly Func<(int, int)?> WindowSize = GlxSubBuffer.WindowSize;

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

    /// <summary>Draws the whole frame to the back buffer, over the layer where it still fits.</summary>
    private void DrawWhole(SpriteBatchRenderSink sink, int width, int height)
    {
        int count = _frame.Count;
        if (_mode is DrawMode.Layers or DrawMode.Regions && (!LayerFits(width, height) || LayerMayGrow()) && MayMakeLayer())
        {
            int stable = Stable();
            if (stable > 0 && MakeLayerInBackBuffer(sink, width, height, stable))
            {
                // The back buffer holds the layer's draws already: the rest go over them.
                sink.Begin(width, height);
                _frame.Replay(stable, count, sink);
                sink.End();
                return;
            }
            if (stable > 0) MakeLayer(sink, width, height, stable);
        }
        if (_layerValid)
        {
            sink.Begin(width, height);
            sink.DrawOpaque(_layer!, _layerFromBackBuffer);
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

    /// <summary>Whether the layer can stand for this frame's first draws; forgets a layer that cannot.</summary>
    private bool LayerFits(int width, int height)
    {
        if (!_layerValid) return false;
        if (_layer is { } l && l.Width == width && l.Height == height && _frame.StartsWith(_layerDraws, _layerDraws.Count)) return true;
        _layerValid = false;
        if (_frameNumber - _layerMadeAt < MinLayerLife) _layerMadeAt = _frameNumber; // lived short: wait before the next
        return false;
    }

    /// <summary>
    /// Whether the layer can stand for this frame's first draws under regions drawn again; forgets
    /// one that could hold many more of them, and one drawn into a render target (while whole frames
    /// were drawn after a resize) where it can be copied from the back buffer now.
    /// </summary>
    private bool LayerUsable(int width, int height)
    {
        if (!LayerFits(width, height) || LayerMayGrow()) return false;
        if (_layerFromBackBuffer || _layerName < 0) return true;
        _layerValid = false;
        return false;
    }

    /// <summary>Whether the layer fits but could hold many more of the frame's leading draws, which have stayed the same a while.</summary>
    private bool LayerMayGrow()
    {
        if (_longerFor < GrowAfter) return false;
        _layerValid = false;
        return true;
    }

    private bool MayMakeLayer() => _lastDrawn && _frameNumber - _layerMadeAt >= MinLayerLife && Stable() > 0;

    /// <summary>The leading draws this frame shares with the last one drawn, compared once a frame.</summary>
    private int Stable() => _stable >= 0 ? _stable : _stable = _frame.CommonPrefix(_last);

    private void LayerOfSize(int width, int height)
    {
        if (_layer is not null && _layer.Width == width && _layer.Height == height) return;
        _layer?.Dispose();
        _layer = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _layerName = _mode == DrawMode.Regions ? BackBufferCopy.NameOf(_layer) : -1;
    }

    /// <summary>
    /// Makes the layer of the frame's first <paramref name="draws"/> by drawing them in the back buffer,
    /// as a whole frame would, and copying that into the layer (<see cref="BackBufferCopy"/>): the
    /// layer then holds the very pixels a frame drawn whole has there. True when the back buffer holds
    /// those draws (the rest of the frame goes over them), whether or not the copy could be made
    /// (without it no layer is kept); false where this layer cannot be copied into at all.
    /// </summary>
    private bool MakeLayerInBackBuffer(SpriteBatchRenderSink sink, int width, int height, int draws)
    {
        LayerOfSize(width, height);
        // Only while regions are drawn: until then (a resize on a software renderer) the back buffer
        // may not be at the window's size yet.
        if (_layerName < 0 || !_subBuffer) return false;
        _device.Clear(_background);
        sink.Begin(width, height);
        _frame.Replay(0, draws, sink);
        sink.End();
        if (!BackBufferCopy.Into(_layerName, width, height))
        {
            // Drawn as a render target from now on; this frame's first draws are in the back buffer all the same.
            _layerName = -1;
            _layerValid = false;
            return true;
        }
        _layerFromBackBuffer = true;
        LayerMade(draws);
        return true;
    }

    private void LayerMade(int draws)
    {
        _layerDraws.CopyPrefix(_frame, draws);
        _layerValid = true;
        _layerMadeAt = _frameNumber;
        _longerFor = 0;
        LayersMade++;
    }

    private void MakeLayer(SpriteBatchRenderSink sink, int width, int height, int draws)
    {
        LayerOfSize(width, height);
        _device.SetRenderTarget(_layer);
        _device.Clear(_background);
        sink.Begin(width, height);
        _frame.Replay(0, draws, sink);
        sink.End();
        _device.SetRenderTarget(null);
        _layerFromBackBuffer = false;
        LayerMade(draws);
    }

    /// <summary>Forgets the picture on screen and the layer (the device lost its contents).</summary>
    public void Invalidate()
    {
        _lastDrawn = false;
        _layerValid = false;
        _backBufferHolds = false;
        _clipCount = -1;
    }

    public void Dispose()
    {
        _layer?.Dispose();
        _layer = null;
    }
}
