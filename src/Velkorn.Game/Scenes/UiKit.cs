/*
 * Builds UI objects in code for the scenes. Rect is the base: Panel and Label each add one graphic
 * to the rectangle it makes, and Button combines a Panel with a Label. ScreenCanvas gives a root
 * to hang them under, and FullScreen makes a cover that bypasses Rect and stretches instead. The
 * only shared state is the fixed colours and the plate sprite.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>Small builders for the scenes' screen UI: a canvas, panels, labels and buttons placed by anchor.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.07f, 0.08f, 0.11f, 1f);
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.17f, 0.92f);
    public static readonly Color Brass = new(0.88f, 0.68f, 0.3f, 1f);
    public static readonly Color Cream = new(0.97f, 0.95f, 0.9f, 1f);

    /// <summary>
    /// White, so the colour set on each Image decides the shade.
    /// </summary>
    private static readonly Sprite Rounded = new("UI/Rounded", Vector2.One, SpriteShape.RoundedRect, Color.White);

    /// <summary>The rounded plate under every panel and button.</summary>
    public static Sprite RoundedSprite => Rounded;

    /// <summary>The face of every label.</summary>
    public const FontStyle Face = FontStyle.Bold;

    /// <summary>A screen canvas scaled from 1920 × 1080, all of which stays on screen in a window of any shape.</summary>
    public static Canvas ScreenCanvas(string name, int order)
    {
        var go = new GameObject(name);
        RectTransform.Of(go);
        var canvas = go.AddComponent(new Canvas { sortingOrder = order });
        go.AddComponent(new CanvasScaler { uiScaleMode = CanvasScaler.ScaleMode.Expand, referenceResolution = new Vector2(1920, 1080) });
        return canvas;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = RectTransform.Of(go);
        // Both anchors on one point make sizeDelta the actual size rather than an addition to the
        // parent's.
        rt.anchorMin = rt.anchorMax = anchor;
        // Without a pivot the anchor serves as one, so offsets count from the matching edge:
        // anchor (1, 0.5) at x -40 puts the right edge 40 units inside the parent's.
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, bool blocks = true)
    {
        var rt = Rect(parent, name, anchor, position, size);
        return rt.gameObject.AddComponent(new Image { sprite = Rounded, color = color ?? PanelColor, raycastTarget = blocks });
    }

    /// <summary>A panel over the whole screen that blocks what is under it.</summary>
    public static Image FullScreen(Transform parent, string name, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform.Of(go).Stretch();
        // raycastTarget stays at the Image default here; a cover that must let clicks through
        // clears it afterwards, as ScreenFade does.
        return go.AddComponent(new Image { color = color });
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 40f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name, anchor, position, size);
        return rt.gameObject.AddComponent(new Text
        {
            text = text,
            fontSize = fontSize,
            color = color ?? Cream,
            alignment = alignment,
            fontStyle = Face,
            raycastTarget = false,
        });
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, Color? color = null)
    {
        var image = Panel(parent, name, anchor, position, size, color ?? Brass);
        var button = image.gameObject.AddComponent(new Button { targetGraphic = image });
        // A null onClick leaves the button without a listener, and the caller can add one through
        // the returned Button.
        if (onClick != null) button.onClick.AddListener(onClick);
        // The caption takes 45% of the height, capped at 44: a button 84 high gets 37.8, while one
        // 104 high works out at 46.8 and gets 44.
        var label = Label(image.transform, "Label", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Math.Min(44f, size.Y * 0.45f), Ink);
        label.rectTransform.Stretch();
        return button;
    }
}
