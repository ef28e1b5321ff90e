/*
 * Builds the menu's pictures in code from a shape, a fill colour, an outline and sometimes a
 * glyph, once, when the class is first used. Static initialisers run from top to bottom, so a
 * colour or array must stand above the sprites that read it, as ChestColours does above Chests and
 * Keys. Callers share the sprite objects, but the list methods build a new list on each call.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>The menu's pictures: currencies, chests and their keys, stars, badges and the wheel.</summary>
public static class MenuArt
{
    public static readonly Color Gold = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Color Diamond = new(0.45f, 0.85f, 1f, 1f);
    public static readonly Color Alert = new(0.9f, 0.2f, 0.2f, 1f);
    public static readonly Color Card = new(0.16f, 0.19f, 0.26f, 0.96f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.65f);
    public static readonly Color Good = new(0.35f, 0.75f, 0.4f, 1f);
    public static readonly Color Danger = new(0.85f, 0.3f, 0.25f, 1f);

    /// <summary>
    /// Indexed by the numeric value of typeBoxGift; the length decides how many chests and keys are
    /// built. LoginIcons reads Keys[0] and Keys[1], so at least two entries are needed.
    /// </summary>
    private static readonly Color[] ChestColours =
    [
        new(0.62f, 0.45f, 0.25f, 1f),
        new(0.62f, 0.35f, 0.85f, 1f),
        new(0.95f, 0.3f, 0.3f, 1f),
    ];

    public static Sprite Coin { get; } = new("Menu/Coin", Vector2.One, SpriteShape.Circle, Gold) { outline = new Color(0.55f, 0.38f, 0.05f, 1f), glyph = "G" };
    public static Sprite Gem { get; } = new("Menu/Gem", Vector2.One, SpriteShape.Diamond, Diamond) { outline = new Color(0.1f, 0.4f, 0.7f, 1f) };
    public static Sprite Star { get; } = new("Menu/Star", Vector2.One, SpriteShape.Diamond, Gold) { outline = new Color(0.55f, 0.38f, 0.05f, 1f) };
    public static Sprite Badge { get; } = new("Menu/Badge", Vector2.One, SpriteShape.Circle, Alert) { outline = Color.White };
    public static Sprite Disc { get; } = new("Menu/WheelDisc", Vector2.One, SpriteShape.Circle, new Color(0.3f, 0.22f, 0.14f, 1f)) { outline = BoardArtBrass };
    public static Sprite Pointer { get; } = new("Menu/WheelPointer", Vector2.One, SpriteShape.Diamond, Alert) { outline = Color.White };
    public static Sprite Hub { get; } = new("Menu/WheelHub", Vector2.One, SpriteShape.Circle, BoardArtBrass) { outline = UiKit.Ink };
    public static Sprite Check { get; } = new("Menu/Check", Vector2.One, SpriteShape.Circle, new Color(0.1f, 0.1f, 0.1f, 0.55f)) { glyph = "✓" };
    public static Sprite Frame { get; } = new("Menu/Frame", Vector2.One, SpriteShape.RoundedRect, new Color(1f, 0.85f, 0.35f, 1f));

    /// <summary>
    /// A property, so Disc and Hub above can read it while the class is still initialising; a
    /// static field declared here would not be set yet at that point.
    /// </summary>
    private static Color BoardArtBrass => BoardArt.Brass;

    private static readonly Sprite[] SlicePlates =
    [
        new("Menu/SliceA", Vector2.One, SpriteShape.Circle, new Color(0.86f, 0.66f, 0.28f, 1f)) { outline = UiKit.Ink },
        new("Menu/SliceB", Vector2.One, SpriteShape.Circle, new Color(0.42f, 0.55f, 0.78f, 1f)) { outline = UiKit.Ink },
    ];

    /// <summary>
    /// Alternates the two plates by remainder: 0 gives SliceA, 7 gives SliceB. The index must not
    /// be negative, as C# keeps the sign in the remainder.
    /// </summary>
    public static Sprite SlicePlate(int index) => SlicePlates[index % SlicePlates.Length];

    /// <summary>
    /// The glyph is the first letter of the kind's name; kind 2 gets a bright outline in place of
    /// ink.
    /// </summary>
    private static readonly Sprite[] Chests = ChestColours.Select((c, i) =>
        new Sprite("Menu/Chest" + (typeBoxGift)i, Vector2.One, SpriteShape.RoundedRect, c) { outline = i == 2 ? new Color(1f, 0.85f, 0.3f, 1f) : UiKit.Ink, glyph = ((typeBoxGift)i).ToString()[..1] }).ToArray();

    private static readonly Sprite[] Keys = ChestColours.Select((c, i) =>
        new Sprite("Menu/Key" + (typeBoxGift)i, Vector2.One, SpriteShape.Circle, c) { outline = Gold, glyph = "✦" }).ToArray();

    /// <summary>Chest pictures by chest kind.</summary>
    public static List<Sprite?> ChestPictures() => Chests.Select(s => (Sprite?)s).ToList();

    /// <summary>Key pictures by chest kind.</summary>
    public static List<Sprite?> KeyPictures() => Keys.Select(s => (Sprite?)s).ToList();

    /// <summary>The login track's icons by bonus kind: gold, diamonds, a Base key, an Epic key.</summary>
    public static List<Sprite?> LoginIcons() => [Coin, Gem, Keys[0], Keys[1]];
}
