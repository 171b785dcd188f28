using Octile.Platform.Scene;

namespace Octile.Platform.UI;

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
