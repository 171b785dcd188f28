using System.Numerics;
using Octile.Platform.Scene;

namespace Octile.Platform.UI;

/// <summary>One pointer event; the engine reuses a single instance, so keep no reference to it.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    /// <summary>0 left mouse button or the first touch, 1 right, 2 middle.</summary>
    public int Button;
    public SceneObject? PressTarget;
    /// <summary>The pointer is a touch (a finger), not the mouse.</summary>
    public bool IsTouch;
    /// <summary>At a release: the system took the touch away (it was not lifted), so what it held should go back.</summary>
    public bool Canceled;
}
