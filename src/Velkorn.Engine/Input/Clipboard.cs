namespace Velkorn.Engine;

/// <summary>
/// The system clipboard as the backend reads it. A backend that has one sets <see cref="Reader"/>;
/// headless has none, so pasting finds nothing.
/// </summary>
public static class Clipboard
{
    /// <summary>Reads the clipboard's text now (null or empty when there is none); null: no clipboard.</summary>
    public static Func<string?>? Reader { get; set; }

    public static bool Available => Reader != null;

    /// <summary>The clipboard's text, or null when there is none or it cannot be read.</summary>
    public static string? GetText()
    {
        var reader = Reader;
        if (reader == null) return null;
        try
        {
            return reader();
        }
        catch (Exception e)
        {
            Debug.Log($"Clipboard: could not be read ({e.Message})");
            return null;
        }
    }

    internal static void Reset() => Reader = null;
}
