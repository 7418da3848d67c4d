namespace Lumikin.Platform;

// What a controller implements to hear the pointer and the back key. A pointer handler is called on
// the nearest object that has one, from the object hit up through its parents; the back key goes
// to the handlers of the topmost open overlay, or with none open to the scene's.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>The pointer went down on something that can be dragged; the drag may or may not follow.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }

/// <summary>
/// A part that answers the back key, once per press: an overlay's while the overlay is on top, a
/// scene's (or a survivor's, such as the music keeper) while no overlay is open.
/// </summary>
public interface IBackKeyHandler { void OnBackKey(); }
