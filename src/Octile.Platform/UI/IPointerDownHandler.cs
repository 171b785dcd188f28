/*
 * Lets a component take pointer presses without also having to handle releases or clicks.
 */
namespace Octile.Platform.UI;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
