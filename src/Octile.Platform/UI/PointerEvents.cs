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
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

// Drag callbacks exist for elements that want to declare them; the engine does not route drags.
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Told when its object's rectangle changes size (checked once a frame, in the layout step).</summary>
public interface IRectSizeListener { void OnRectSizeChanged(); }

/// <summary>One element under a screen point.</summary>
public readonly record struct UiHit(SceneObject Object, Graphic Graphic, Vector2 ScreenPosition, int Depth);

/// <summary>An on/off control that flips on click and reports the new value.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool Interactable = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }
}

/// <summary>A control that runs its action when clicked.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public event Action? Clicked;
    public bool Interactable = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    /// <summary>Runs the click as if the player had pressed it.</summary>
    public void Click() => Clicked?.Invoke();
}
