using System.Diagnostics;
using Octile.Platform.Graphics;
using Octile.Platform.Hosting;

namespace Octile.Desktop;

/// <summary>
/// The window's side of a start-up plan: when the plan's after-first-screen step runs, when the
/// world may run its first frame, and the frame in which everything exists. Without a plan (a window
/// with no world) every step is done at once.
/// </summary>
internal sealed class StartupSteps(IStartupPlan? plan)
{
    private long _openedAt;
    private bool _afterFirstScreenRun;
    private bool _started;
    private bool _loaded;

    /// <summary>The window has opened: the after-first-screen step runs at the latest half a second from now.</summary>
    public void WindowOpened() => _openedAt = Stopwatch.GetTimestamp();

    /// <summary>The first screen has been drawn: the plan's after-first-screen step runs now if it has not.</summary>
    public void ScreenDrawn() => AfterFirstScreen(drawn: true);

    /// <summary>
    /// True once what the first scene shows exists and the first screen has been drawn. Until then
    /// the window draws the first scene as it was built and the world runs no frame. The rest of the
    /// art is drawn while the first scene runs (the advertising network starts meanwhile); the game
    /// scene waits for it when it loads.
    /// </summary>
    public bool WorldMayRun()
    {
        AfterFirstScreen(drawn: false);
        if (_started) return true;
        // Not before the first screen is up: a scene loaded at the world's first frame (advertising
        // off starts the game scene at once) would wait for the art before anything was drawn.
        if (!_afterFirstScreenRun || plan?.FirstScreenReady == false) return false;
        _started = true;
        return true;
    }

    /// <summary>
    /// True once, after the first frame at whose end everything the scenes need exists: the window
    /// then takes what it keeps (its icon, <see cref="Icon"/>) and calls <see cref="GiveBack"/>.
    /// </summary>
    public bool JustLoaded()
    {
        if (_loaded || plan?.Loaded == false) return false;
        _loaded = true;
        return true;
    }

    /// <summary>The window's icon from the plan, once <see cref="JustLoaded"/> has held; null keeps the default.</summary>
    public Sprite? Icon => plan?.Icon;

    /// <summary>The plan gives back the memory that making the pictures took.</summary>
    public void GiveBack() => plan?.AfterLoaded();

    /// <summary>The plan's after-first-screen step, once: after the first screen, or 0.5 s after the window opened.</summary>
    private void AfterFirstScreen(bool drawn)
    {
        if (_afterFirstScreenRun || (!drawn && Stopwatch.GetElapsedTime(_openedAt).TotalSeconds < 0.5)) return;
        _afterFirstScreenRun = true;
        plan?.AfterFirstScreen();
    }
}
