namespace Scrapstorm.Engine;

/// <summary>
/// Called when the pointer goes down on this element or on an element below it in the hierarchy that does not
/// take the event itself. Only the topmost element under the pointer is asked: a raycast-target image above
/// blocks everything beneath it.
/// </summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Called on the element that took the pointer-down when the pointer goes up, wherever it is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Called when the pointer goes down and up on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Called every frame the pointer moves while held after going down on this element.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
