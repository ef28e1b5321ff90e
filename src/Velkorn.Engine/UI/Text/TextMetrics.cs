namespace Velkorn.Engine.UI;

/// <summary>Measures text for layout. The backend plugs in its font's measure; headless uses a fixed advance.</summary>
public static class TextMetrics
{
    public delegate float MeasureFunction(ReadOnlySpan<char> text, float fontSize, FontStyle style, string? font);

    /// <summary>Headless advance per character, as a fraction of the font size.</summary>
    public const float DefaultAdvance = 0.5f;

    public static readonly MeasureFunction Default = static (text, fontSize, _, _) => text.Length * fontSize * DefaultAdvance;

    private static MeasureFunction _measure = Default;

    /// <summary>Width of a single-line text at a font size; null restores the headless default.</summary>
    public static MeasureFunction Measure
    {
        get => _measure;
        set
        {
            _measure = value ?? Default;
            Version++;
        }
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public static float LineHeight { get; set; } = 1.2f;

    /// <summary>What ends a cut text.</summary>
    public static string Ellipsis { get; set; } = "...";

    /// <summary>Changes when the measure changes, so cached layouts are redone.</summary>
    internal static int Version { get; private set; }

    internal static void Reset()
    {
        _measure = Default;
        LineHeight = 1.2f;
        Ellipsis = "...";
        Version++;
    }
}
