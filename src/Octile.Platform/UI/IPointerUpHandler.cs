/*
 * Lets a component take pointer releases; one tracking a hold also needs IPointerDownHandler.
 */
namespace Octile.Platform.UI;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
