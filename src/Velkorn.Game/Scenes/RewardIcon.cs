/*
 * Supplies the template from which reward icons are built, with its pictures defined in code as
 * sprites. The delegate in Template assembles a glow, a picture and a count label under one root,
 * then hands them to an IconRewardEndGame component. At that point the picture has no sprite and
 * the count no text.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The template of an end-of-battle reward icon and its five pictures.</summary>
public static class RewardIcon
{
    /// <summary>
    /// ListSpriteItem keeps this order, so position picks the picture: 0 is gold and 4 the special
    /// chest. Reordering changes what an index means.
    /// </summary>
    private static readonly Sprite[] Pictures =
    [
        new("Reward/Gold", Vector2.One, SpriteShape.Circle, new Color(1f, 0.8f, 0.2f, 1f)) { outline = new Color(0.55f, 0.38f, 0.05f, 1f), glyph = "G" },
        new("Reward/Gem", Vector2.One, SpriteShape.Diamond, new Color(0.45f, 0.85f, 1f, 1f)) { outline = new Color(0.1f, 0.4f, 0.7f, 1f) },
        new("Reward/BaseChest", Vector2.One, SpriteShape.RoundedRect, new Color(0.62f, 0.45f, 0.25f, 1f)) { outline = new Color(0.3f, 0.2f, 0.08f, 1f), glyph = "B" },
        new("Reward/EpicChest", Vector2.One, SpriteShape.RoundedRect, new Color(0.62f, 0.35f, 0.85f, 1f)) { outline = new Color(0.3f, 0.12f, 0.45f, 1f), glyph = "E" },
        new("Reward/SpecialChest", Vector2.One, SpriteShape.RoundedRect, new Color(0.95f, 0.3f, 0.3f, 1f)) { outline = new Color(1f, 0.85f, 0.3f, 1f), glyph = "S" },
    ];

    private static readonly Sprite Glow = new("Reward/Glow", Vector2.One, SpriteShape.Circle, new Color(1f, 0.95f, 0.6f, 0.35f));

    public static Template Template() => new("RewardEndGame", () =>
    {
        var go = new GameObject("RewardEndGame");
        RectTransform.Of(go).sizeDelta = new Vector2(170, 200);
        // With no pivot given, Rect reuses the anchor as pivot. On the 200-unit root the anchor is
        // 120 up, so the 190-unit glow spans 6 to 196.
        var glow = UiKit.Rect(go.transform, "FxLightBox", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(190, 190));
        glow.gameObject.AddComponent(new Image { sprite = Glow, raycastTarget = false });
        var picture = UiKit.Rect(go.transform, "Item", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(120, 120)).gameObject
            .AddComponent(new Image { raycastTarget = false });
        var count = UiKit.Label(go.transform, "TxtNum", "", new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(170, 50), 38);
        go.AddComponent(new IconRewardEndGame
        {
            imItem = picture,
            txtNum = count,
            FxLightBox = glow.gameObject,
            ListSpriteItem = Pictures.Select(p => (Sprite?)p).ToList(),
        });
        return go;
    });
}
