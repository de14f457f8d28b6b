namespace CityDrive.Engine;

// A component on a UI object that implements one of these receives that event when the object (or a child
// without a handler of its own) is the topmost raycast target under the pointer.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Sent to the object the pointer went down on, wherever the pointer is lifted.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Sent to the object the pointer went down on for every move while it stays pressed, even off the object.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>Sent when a pressed pointer leaves the object, and when it is lifted.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>Pointer went down and up on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
