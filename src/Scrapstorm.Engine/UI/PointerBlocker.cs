namespace Scrapstorm.Engine;

/// <summary>
/// Takes the pointer and keeps it: put it on an image that must stop taps reaching anything beneath it,
/// including the handlers of the objects above it in the hierarchy.
/// </summary>
public sealed class PointerBlocker : Component, IPointerDownHandler, IPointerClickHandler
{
    public int Blocked { get; private set; }
    public void OnPointerDown(PointerEventData eventData) => Blocked++;
    public void OnPointerClick(PointerEventData eventData) { }
}
