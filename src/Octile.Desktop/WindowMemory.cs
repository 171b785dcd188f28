using Octile.Platform.Storage;

namespace Octile.Desktop;

/// <summary>A window's place and size in desktop pixels: the top-left corner of its inside, and its inside's size.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public long Overlap(WindowBounds o)
    {
        long w = Math.Min(Right, o.Right) - Math.Max(X, o.X);
        long h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// The window as the player left it, kept in the preference file under keys of the window's own
/// beside the game's: the windowed place and size, and whether it was fullscreen. Read back at the
/// next start and put on a monitor that is there now, wholly visible.
/// </summary>
public static class WindowMemory
{
    public const string KeyX = "window.x";
    public const string KeyY = "window.y";
    public const string KeyWidth = "window.width";
    public const string KeyHeight = "window.height";
    public const string KeyFullscreen = "window.fullscreen";

    /// <summary>The same limits as the command line's --size.</summary>
    public const int MinSize = 64, MaxSize = 16384;

    /// <summary>The stored window, or null when there is none or what is stored makes no window.</summary>
    public static (WindowBounds Bounds, bool Fullscreen)? Load(PreferenceStore prefs)
    {
        if (!prefs.HasKey(KeyWidth) || !prefs.HasKey(KeyHeight)) return null;
        int w = prefs.GetInt(KeyWidth), h = prefs.GetInt(KeyHeight);
        if (w < MinSize || h < MinSize || w > MaxSize || h > MaxSize) return null;
        // A place far outside any sensible desktop is dropped with the rest: the clamp puts the
        // window on a monitor in any case.
        int x = prefs.GetInt(KeyX), y = prefs.GetInt(KeyY);
        if (Math.Abs((long)x) > 1_000_000 || Math.Abs((long)y) > 1_000_000) (x, y) = (0, 0);
        return (new WindowBounds(x, y, w, h), prefs.GetInt(KeyFullscreen) == 1);
    }

    public static void Save(PreferenceStore prefs, WindowBounds windowed, bool fullscreen)
    {
        prefs.SetInt(KeyX, windowed.X);
        prefs.SetInt(KeyY, windowed.Y);
        prefs.SetInt(KeyWidth, windowed.Width);
        prefs.SetInt(KeyHeight, windowed.Height);
        prefs.SetInt(KeyFullscreen, fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The window moved and, if need be, shrunk onto one of <paramref name="monitors"/> so all of it
    /// shows: the monitor it overlaps most, or, when it overlaps none (a monitor unplugged since),
    /// the one nearest to it. With no monitors known the window is left as it is.
    /// </summary>
    public static WindowBounds Clamp(WindowBounds window, IReadOnlyList<WindowBounds> monitors)
    {
        if (monitors.Count == 0) return window;
        var best = monitors[0];
        long bestOverlap = -1;
        double bestDistance = double.MaxValue;
        foreach (var m in monitors)
        {
            long overlap = m.Overlap(window);
            double dx = (m.X + m.Width / 2.0) - (window.X + window.Width / 2.0);
            double dy = (m.Y + m.Height / 2.0) - (window.Y + window.Height / 2.0);
            double distance = dx * dx + dy * dy;
            if (overlap > bestOverlap || (overlap == bestOverlap && overlap == 0 && distance < bestDistance))
            {
                best = m;
                bestOverlap = overlap;
                bestDistance = distance;
            }
        }
        int w = Math.Min(window.Width, best.Width), h = Math.Min(window.Height, best.Height);
        int x = Math.Clamp(window.X, best.X, best.Right - w);
        int y = Math.Clamp(window.Y, best.Y, best.Bottom - h);
        return new WindowBounds(x, y, w, h);
    }
}
