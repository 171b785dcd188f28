using Octile.Platform.Scene;

namespace Octile.Platform;

public sealed partial class World
{
    public void SetScreenSize(int width, int height)
    {
        using var running = Enter();
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        foreach (var c in _canvases) if (!c.IsDestroyed) c.Fit();
    }

    /// <summary>Fits canvases, places grid children and tells size listeners; also run after a scene is built.</summary>
    public void RunLayout()
    {
        using var running = Enter();
        for (int i = 0; i < _canvases.Count; i++)
            if (!_canvases[i].destroyed) _canvases[i].Fit();
        ApplyGrids();
        bool told = false;
        for (int i = 0; i < _sizeListeners.Count; i++)
        {
            var (listener, rect, last) = _sizeListeners[i];
            if (rect.IsDestroyed) continue;
            var size = rect.Size;
            if (size == last) continue;
            _sizeListeners[i] = (listener, rect, size);
            if (listener is Component lc && !lc.IsActiveAndEnabled) continue;
            try { listener.OnRectSizeChanged(); }
            catch (Exception e) when (KeepsRunningAfterFaults) { ReportFault(e, listener, "layout"); }
            told = true;
        }
        // A listener may have changed cell sizes or rectangles; place the grids again so that the
        // frame is drawn with the layout it settled on, not the one before.
        if (told) ApplyGrids();
    }

    private void ApplyGrids()
    {
        for (int i = 0; i < _grids.Count; i++)
        {
            var g = _grids[i];
            if (!g.destroyed && g.Enabled && g.owner!.ActiveInHierarchy) g.Apply();
        }
    }
}
