namespace Octile.Platform.UI;

/// <summary>
/// A component that hears every gesture of the primary pointer wherever it lands, not only on its own
/// element: the press (<see cref="IPointerDownHandler"/>, <see cref="IBeginDragHandler"/>), every held
/// frame after it (<see cref="IDragHandler"/>) and the release (<see cref="IEndDragHandler"/>,
/// <see cref="IPointerUpHandler"/>), whichever of those it implements. The input router hands a
/// component the frame's gesture at the component's turn in the update order, right before its own
/// frame callback, so a component declared after another (<see cref="Scene.Component.Phase"/>) sees
/// what that one did with the frame first.
/// </summary>
public interface IScreenPointerHandler;
