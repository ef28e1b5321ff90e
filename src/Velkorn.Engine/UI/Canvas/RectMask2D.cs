namespace Velkorn.Engine.UI;

/// <summary>Clips its children, for drawing and for the pointer, to its rect.</summary>
public sealed class RectMask2D : Behaviour { }
