using System.Numerics;
using Octile.Platform.Input;
using Octile.Platform.Particles;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>Plays a short touch particle where a touch begins, at most once per 0.6 s.</summary>
public sealed class PlayerController : Component
{
    public ParticleEffect? clicker;
    public bool canClick = true;

    /// <summary>Canvas units per screen pixel.</summary>
    public float size;

    public bool forceStop;

    protected override void OnFirstFrame()
    {
        var hub = GameEngine.Engine!;
        hub.PlayerController = this;
        size = hub.scaler;
        forceStop = false;
    }

    protected override void OnFrame()
    {
        if (forceStop || !canClick) return;
        var pointer = World.Pointer;
        // A touch beginning; on a machine without touches, the left button going down stands for it.
        bool began = pointer.TouchCount > 0
            ? pointer.GetTouch(0).Phase == TouchPhase.Began
            : pointer.GetMouseButtonDown(0);
        if (began) ShowParticle();
    }

    public void ShowParticle()
    {
        if (clicker is null) return;
        var pointer = World.Pointer;
        var p = pointer.TouchCount > 0 ? pointer.GetTouch(0).Position : pointer.MousePosition;
        clicker.Transform.AnchoredPosition = new Vector2(p.X * size, p.Y * size);
        clicker.Play();
        canClick = false;
        Invoke(nameof(AllowClick), 0.6f);
    }

    public void StopParticle() => clicker?.Clear();

    public void AllowClick() => canClick = true;
}
