using System.Runtime.InteropServices;
using Octile.Platform.Hosting;

namespace Octile.Desktop;

/// <summary>The window's counts of its drawing and its textures, as an observer reads them.</summary>
internal sealed unsafe class WindowReadings(FramePresenter presenter, TextureCache textures) : IWindowReadings
{
    public long FramesDrawn => presenter.Drawn;
    public long FramesSkipped => presenter.Skipped;
    public long LayersMade => presenter.LayersMade;
    public bool DrawsRegions => presenter.DrawsRegions;
    public long PartialFrames => presenter.Partial;
    public double PartialShareSum => presenter.PartialShare;
    public long PartialLayerDrawsSum => presenter.PartialLayerDraws;
    public long TextureBytes => textures.Bytes;
    public long SpriteTextureBytes => textures.SpriteBytes;
    public (int Width, int Height)? DrawnSize => presenter.DrawnSize;

    /// <summary>Asks SDL to give its current GL window the size; false where there is none.</summary>
    public bool Resize(int width, int height)
    {
        var lib = SdlClickWatch.Library();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GL_GetCurrentWindow", out var current)
            || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowSize", out var set))
            return false;
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)current)();
        if (window == IntPtr.Zero) return false;
        ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)set)(window, width, height);
        return true;
    }
}
