using System.Numerics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>Plays a short touch particle where a touch begins (anywhere on the screen), at most once per 0.6 s.</summary>
public sealed class PlayerController : Component, IScreenPointerHandler, IPointerDownHandler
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

    /// <summary>With the pointer's drag: the particle shows where that frame's press was taken.</summary>
    protected override UpdatePhase Phase => UpdatePhase.Pointer;

    /// <summary>A touch beginning; on a machine without touches, the left button going down stands for it.</summary>
    public void OnPointerDown(PointerEventData e)
    {
        if (forceStop || !canClick) return;
        ShowParticle();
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
