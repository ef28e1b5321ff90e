namespace Velkorn.Engine;

/// <summary>The drawing surface's size in pixels, set by the backend (headless: 1280 × 720).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;

    /// <summary>Whether the window fills the monitor; set by the game, applied by the backend (headless: kept as asked).</summary>
    public static bool fullScreen { get; set; }

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
