namespace Velkorn.Engine.UI;

/// <summary>Present and disabled, it turns off pointer hit-testing of its canvas.</summary>
public sealed class GraphicRaycaster : Behaviour { }
