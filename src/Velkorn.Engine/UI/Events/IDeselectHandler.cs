/*
 * Declares the callback for deselection; handlers must accept null event data.
 */
namespace Velkorn.Engine.UI;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }
