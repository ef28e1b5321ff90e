using Velkorn.Engine;

namespace Velkorn;

/// <summary>Queued centre-screen notices, usable from any scene; the service makes itself on demand.</summary>
public class FloatingMessage : Behaviour
{
    public const string PreferredFontName = "LilitaOne-Regular Outline 54 SDF";
    public const float FontSize = 38f;
    public const float BackgroundAlpha = 0.85f;
    public const float HorizontalPadding = 34f;
    public const float VerticalPadding = 20f;
    public const float EdgePadding = 32f;
    public const float DisplayDuration = 1.6f;
    public const float FloatDistance = 92f;

    public static FloatingMessage? instance;

    public static void Show(string? message)
    {
    }

    public static void ShowCurrencyAdded(bool isGold, int amount)
    {
    }
}
