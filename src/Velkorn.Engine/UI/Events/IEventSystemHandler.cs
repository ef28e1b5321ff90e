/*
 * Empty base interface that gives handler interfaces one common type.
 */
namespace Velkorn.Engine.UI;

public interface IEventSystemHandler { }
