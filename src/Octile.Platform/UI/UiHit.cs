using System.Numerics;
using Octile.Platform.Scene;

namespace Octile.Platform.UI;

/// <summary>One element under a screen point.</summary>
public readonly record struct UiHit(SceneObject Object, Graphic Graphic, Vector2 ScreenPosition, int Depth);
