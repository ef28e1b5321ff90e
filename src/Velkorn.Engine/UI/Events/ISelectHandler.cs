/*
 * Called on enabled components of the newly focused object, after the old object's OnDeselect
 * calls.
 */
namespace Velkorn.Engine.UI;

public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
