/*
 * Lets a component take clicks; Button and Toggle implement it, checking Interactable themselves.
 */
namespace Octile.Platform.UI;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
