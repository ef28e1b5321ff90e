using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The menu's look, for windows the online services build over it (the gift-code views): its
/// rounded plates, its bold face and its colours, so those windows read as part of the menu.
/// The online overlays (loading, purchase) wear it too.
/// </summary>
public static class MenuLookAdapter
{
    public static Sprite Rounded => UiKit.RoundedSprite;
    public const FontStyle Face = UiKit.Face;
    public static Color Title => UiKit.Brass;
    public static Color Label => UiKit.Cream;
    /// <summary>A button's caption, dark on its bright plate.</summary>
    public static Color Caption => UiKit.Ink;
    /// <summary>The button that does the window's work (redeem, claim).</summary>
    public static Color Confirm => MenuArt.Good;
    /// <summary>Any other button (close).</summary>
    public static Color Plain => UiKit.Brass;
    /// <summary>The dark groove of a bar, as under the menu's sliders.</summary>
    public static Color Track => new(0f, 0f, 0f, 0.5f);
    /// <summary>What fills a bar.</summary>
    public static Color Bar => UiKit.Brass;
}
