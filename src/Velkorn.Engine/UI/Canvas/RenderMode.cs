namespace Velkorn.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; events carry no camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out like an overlay; events carry <see cref="Canvas.worldCamera"/>.</summary>
    ScreenSpaceCamera,
    /// <summary>Drawn among the sprites; its rect is in world units around its object's position.</summary>
    WorldSpace,
}
