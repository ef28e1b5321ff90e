namespace Velkorn.Engine.UI;

internal static class AnchorMath
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (fraction of free space above the content).</summary>
    public static float Vertical(TextAnchor a) => (int)a / 3 * 0.5f;
}
