using System.Numerics;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>Gives its rectangle the board's width and height.</summary>
public sealed class AutoCopy : Component
{
    public AutoHeight? target;

    protected override void OnCreated()
    {
        AdaptivityChecker.ScreenSizeCopiers += Change;
        if (target is not null) target.OnChange += Change;
    }

    /// <summary>
    /// The copy's step leaves the run-long list with the copy: kept there, it would hold this copy,
    /// its board and every cell of a scene that a restart has already replaced.
    /// </summary>
    protected override void OnDestroyed()
    {
        Action change = Change;
        AdaptivityChecker.ScreenSizeCopiers = (AdaptivityChecker.ScreenSizeCopiers - change) ?? Nothing;
        if (target is not null) target.OnChange = (target.OnChange - change) ?? Nothing;
    }

    private static void Nothing() { }

    protected override void OnFirstFrame() => Change();

    protected override void OnEnabled() => Change();

    private void Change()
    {
        // Reached only while the copy lives; the check stays for a step run in the copy's last frame.
        if (IsDestroyed || target is null || target.IsDestroyed) return;
        Transform.SizeDelta = new Vector2(target.RealWidth, target.Transform.Size.Y);
    }
}
