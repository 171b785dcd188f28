using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Octile.Desktop;

/// <summary>
/// What a window without a world draws over its clear colour, every frame.
/// </summary>
internal interface IBackdrop : IDisposable
{
    void Draw(GraphicsDevice device, Point size);
}

/// <summary>
/// The least a frame that changes costs when the still parts come from a window-sized layer: one
/// opaque copy of such a layer to the back buffer, drawn as the frame presenter draws its layer.
/// The empty window of the benchmarks draws it, as the floor of the game's frames.
/// </summary>
internal sealed class LayerCopyBackdrop : IBackdrop
{
    private RenderTarget2D? _layer;
    private SpriteBatch? _batch;

    public void Draw(GraphicsDevice device, Point size)
    {
        if (_layer is null || _layer.Width != size.X || _layer.Height != size.Y)
        {
            _layer?.Dispose();
            _layer = new RenderTarget2D(device, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(_layer);
            device.Clear(Color.DarkSlateBlue);
            device.SetRenderTarget(null);
        }
        _batch ??= new SpriteBatch(device);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_layer, Vector2.Zero, Color.White);
        _batch.End();
    }

    public void Dispose()
    {
        _batch?.Dispose();
        _layer?.Dispose();
    }
}
