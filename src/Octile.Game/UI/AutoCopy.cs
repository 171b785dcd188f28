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

    protected override void OnFirstFrame() => Change();

    protected override void OnEnabled() => Change();

    private void Change()
    {
        // A copy left behind by a scene reload stays in the static list and does nothing.
        if (IsDestroyed || target is null || target.IsDestroyed) return;
        Transform.SizeDelta = new Vector2(target.RealWidth, target.Transform.Size.Y);
    }
}
