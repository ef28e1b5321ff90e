using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The tutorial's look: the pointing hand (a white glove with a dark edge and a soft ring at
/// the fingertip), on a screen canvas above the battle's UI. It never takes a click.
/// </summary>
public static class TutorialArt
{
    public const int CanvasOrder = 40;

    private static readonly Color Edge = new(0.12f, 0.1f, 0.1f, 1f);
    private static readonly Sprite Glove = new("UI/Tutorial/Glove", Vector2.One, SpriteShape.RoundedRect, Color.White) { outline = Edge };
    private static readonly Sprite Ring = new("UI/Tutorial/Ring", Vector2.One, SpriteShape.Circle, Color.White) { outline = UiKit.Brass };

    /// <summary>The hand's template: its fingertip is the point it shows.</summary>
    public static Template Hand() => new("TutorialDrag", () =>
    {
        var canvas = UiKit.ScreenCanvas("TutorialDrag", CanvasOrder);
        var root = canvas.gameObject;
        var hand = UiKit.Rect(root.transform, "Hand", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 160f), new Vector2(0.3f, 1f));
        var tip = new Vector2(0.3f, 1f);
        void Part(string name, Sprite sprite, Vector2 at, Vector2 size, Color color, Vector2 pivot) =>
            UiKit.Rect(hand.transform, name, tip, at, size, pivot).gameObject.AddComponent(new Image { sprite = sprite, color = color, raycastTarget = false });
        Part("Ring", Ring, new Vector2(0f, 0f), new Vector2(84f, 84f), new Color(1f, 0.95f, 0.7f, 0.45f), new Vector2(0.5f, 0.5f));
        Part("Thumb", Glove, new Vector2(-26f, -70f), new Vector2(26f, 46f), UiKit.Cream, new Vector2(0.5f, 1f));
        Part("Palm", Glove, new Vector2(16f, -52f), new Vector2(74f, 70f), UiKit.Cream, new Vector2(0.5f, 1f));
        Part("Finger", Glove, new Vector2(0f, 0f), new Vector2(28f, 78f), UiKit.Cream, new Vector2(0.5f, 1f));
        Part("Cuff", Glove, new Vector2(16f, -118f), new Vector2(80f, 24f), UiKit.Brass, new Vector2(0.5f, 1f));
        hand.gameObject.SetActive(false);
        var group = root.AddComponent(new CanvasGroup { blocksRaycasts = false, interactable = false });
        root.AddComponent(new TutorialDrag { hand = hand.gameObject, group = group });
        return root;
    });
}
