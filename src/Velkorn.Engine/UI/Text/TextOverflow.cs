namespace Velkorn.Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines past the rect are drawn anyway.</summary>
    Overflow,
    /// <summary>Lines past the rect's height are dropped.</summary>
    Truncate,
    /// <summary>Like truncate, and the last kept line (or a line too wide to wrap) ends in an ellipsis.</summary>
    Ellipsis,
}
