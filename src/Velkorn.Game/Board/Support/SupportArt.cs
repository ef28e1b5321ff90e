/*
 * Builds the ability icons from four plain shapes. Icon creates a square root under the given
 * parent, then its local function Part adds one coloured Image per shape, listed from back to
 * front, and the collected parts are returned as an array. Caption, ButtonColor and Icon each
 * switch on the same TypeSupport and treat the parachute as the fallback. PlaneRed, Canopy and
 * Crate also paint the battle figures in SupportTemplates, so changing them here recolours those
 * too.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The support abilities' screen look, shared by the battle's panel and the menu's shop: each
/// ability has a colour and an icon made of flat shapes (a plane seen from above, a flame with
/// speed lines, a parachute with its crate), readable at a glance over a busy fight.
/// </summary>
public static class SupportArt
{
    public const float PanelWidth = 420f;
    public const float PanelHeight = 170f;
    public const float ButtonGap = 12f;
    public static readonly Vector2 ButtonSize = new(124f, 146f);

    /// <summary>
    /// The four shapes are white and one unit square because each Image brings its own colour and
    /// its rect sets the size.
    /// </summary>
    public static readonly Sprite Rounded = new("UI/Support/Rounded", Vector2.One, SpriteShape.RoundedRect, Color.White);
    private static readonly Sprite Box = new("UI/Support/Box", Vector2.One, SpriteShape.Rect, Color.White);
    private static readonly Sprite Round = new("UI/Support/Round", Vector2.One, SpriteShape.Circle, Color.White);
    private static readonly Sprite Peak = new("UI/Support/Peak", Vector2.One, SpriteShape.Triangle, Color.White);

    public static readonly Color PlaneRed = new(0.86f, 0.22f, 0.2f, 1f);
    public static readonly Color Flame = new(1f, 0.55f, 0.12f, 1f);
    public static readonly Color FlameCore = new(1f, 0.9f, 0.35f, 1f);
    public static readonly Color Canopy = new(0.35f, 0.75f, 0.45f, 1f);
    public static readonly Color Crate = new(0.62f, 0.42f, 0.22f, 1f);

    /// <summary>
    /// Any value other than Plane and FastRun lands on the parachute, so a new kind needs its own
    /// arm here, in ButtonColor and in Icon.
    /// </summary>
    public static string Caption(TypeSupport type) => type switch
    {
        TypeSupport.Plane => "Air strike",
        TypeSupport.FastRun => "Fire run",
        _ => "Parachute",
    };

    public static Color ButtonColor(TypeSupport type) => type switch
    {
        TypeSupport.Plane => new Color(0.2f, 0.3f, 0.5f, 1f),
        TypeSupport.FastRun => new Color(0.5f, 0.22f, 0.14f, 1f),
        _ => new Color(0.18f, 0.4f, 0.3f, 1f),
    };

    /// <summary>The icon of an ability centred at a point of its parent's rect; returns its parts (to dim them).</summary>
    public static Graphic[] Icon(Transform parent, TypeSupport type, Vector2 centre, float size)
    {
        var root = UiKit.Rect(parent, "Icon", new Vector2(0.5f, 0.5f), centre, new Vector2(size, size));
        var parts = new List<Graphic>();
        // Offsets and sizes are fractions of the icon's size, measured from its middle: at size
        // 100 the plane's wing sits at (5, 0) and is 24 by 95. Parts ignore raycasts so that they
        // don't take the clicks meant for a button beneath.
        void Part(string name, Sprite shape, float x, float y, float w, float h, Color color) =>
            parts.Add(UiKit.Rect(root.transform, name, new Vector2(0.5f, 0.5f), new Vector2(x * size, y * size), new Vector2(w * size, h * size))
                .gameObject.AddComponent(new Image { sprite = shape, color = color, raycastTarget = false }));
        switch (type)
        {
            case TypeSupport.Plane:
                Part("Wing", Rounded, 0.05f, 0f, 0.24f, 0.95f, PlaneRed);
                Part("Tail", Rounded, -0.36f, 0f, 0.14f, 0.42f, PlaneRed);
                Part("Body", Rounded, 0f, 0f, 0.95f, 0.2f, UiKit.Cream);
                Part("Cockpit", Round, 0.2f, 0f, 0.16f, 0.12f, new Color(0.45f, 0.75f, 0.95f, 1f));
                Part("Nose", Round, 0.46f, 0f, 0.1f, 0.1f, UiKit.Ink);
                break;
            case TypeSupport.FastRun:
                // Gives heights 0.18, 0 and -0.18, with the middle line shifted left to -0.38
                // while the outer two stay at -0.34.
                for (var i = 0; i < 3; i++)
                    Part("Speed" + i, Rounded, -0.34f - 0.04f * (i % 2), 0.18f - 0.18f * i, 0.3f, 0.06f, UiKit.Cream);
                // The circle shares the triangle's width and covers its flat bottom edge at -0.32,
                // which rounds the flame's foot; the smaller core repeats the trick.
                Part("Flame", Peak, 0.12f, 0.08f, 0.58f, 0.8f, Flame);
                Part("Base", Round, 0.12f, -0.22f, 0.58f, 0.4f, Flame);
                Part("Core", Peak, 0.12f, -0.04f, 0.3f, 0.46f, FlameCore);
                Part("CoreBase", Round, 0.12f, -0.24f, 0.3f, 0.22f, FlameCore);
                break;
            default:
                Part("Canopy", Round, 0f, 0.22f, 0.92f, 0.5f, Canopy);
                Part("Stripe", Rounded, 0f, 0.22f, 0.16f, 0.5f, UiKit.Cream);
                // The cords reach from 0.07, inside the canopy, down to -0.27, past the crate's
                // top at -0.2, so no gap shows at either end.
                Part("LineLeft", Box, -0.22f, -0.1f, 0.04f, 0.34f, UiKit.Cream);
                Part("LineRight", Box, 0.22f, -0.1f, 0.04f, 0.34f, UiKit.Cream);
                Part("Crate", Rounded, 0f, -0.34f, 0.4f, 0.28f, Crate);
                Part("Ice", Round, -0.09f, -0.34f, 0.12f, 0.12f, new Color(0.55f, 0.85f, 1f, 1f));
                Part("Poison", Round, 0.09f, -0.34f, 0.12f, 0.12f, new Color(0.55f, 0.9f, 0.3f, 1f));
                break;
        }
        return parts.ToArray();
    }
}
