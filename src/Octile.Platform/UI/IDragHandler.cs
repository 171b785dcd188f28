namespace Octile.Platform.UI;

// Drag callbacks exist for elements that want to declare them; the engine does not route drags.
public interface IDragHandler { void OnDrag(PointerEventData e); }
