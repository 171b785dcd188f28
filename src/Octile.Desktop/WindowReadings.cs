using Octile.Platform.Hosting;

namespace Octile.Desktop;

/// <summary>The window's counts of its drawing and its textures, as an observer reads them.</summary>
internal sealed class WindowReadings(FramePresenter presenter, TextureCache textures) : IWindowReadings
{
    public long FramesDrawn => presenter.Drawn;
    public long FramesSkipped => presenter.Skipped;
    public long LayersMade => presenter.LayersMade;
    public bool DrawsRegions => presenter.DrawsRegions;
    public long PartialFrames => presenter.Partial;
    public double PartialShareSum => presenter.PartialShare;
    public long TextureBytes => textures.Bytes;
    public long SpriteTextureBytes => textures.SpriteBytes;
}
