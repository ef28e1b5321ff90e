using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>
/// Scales a screen canvas from a reference resolution: the scale is the geometric blend of the
/// width and height ratios (match 0 follows the width, 1 the height), or in
/// <see cref="ScaleMode.Expand"/> the smaller ratio, so the whole reference area stays on screen
/// in a window of any shape and the extra room goes to the side that has it.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, Expand }

    internal static readonly Vector2 DefaultReference = new(1920, 1080);

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = DefaultReference;
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    internal float Current() => uiScaleMode switch
    {
        ScaleMode.ConstantPixelSize => scaleFactor > 0 ? scaleFactor : 1f,
        ScaleMode.Expand => ExpandScale(new Vector2(Screen.width, Screen.height), referenceResolution),
        _ => ComputeScale(new Vector2(Screen.width, Screen.height), referenceResolution, matchWidthOrHeight),
    };

    public static float ExpandScale(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var m = Math.Clamp(match, 0f, 1f);
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
