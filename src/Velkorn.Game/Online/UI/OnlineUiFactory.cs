using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

/// <summary>Builds the online services' screens in code: overlay canvases, panels, labels and buttons.</summary>
public static class OnlineUiFactory
{
    public static readonly Color ScrimColor = new(0.08f, 0.08f, 0.1f, 0.85f);
    public static readonly Color ButtonColor = new(0.16078432f, 0.5019608f, 1f, 1f);
    public static readonly Color LabelColor = new(1f, 1f, 1f, 1f);
    /// <summary>The plate of a window over the scrim, the gift-code views' panel colour.</summary>
    public static readonly Color PlateColor = new(35f / 255f, 43f / 255f, 58f / 255f, 1f);

    /// <summary>A full-screen canvas kept across scene loads, scaled from 1920 × 1080, that receives pointer input.</summary>
    public static Canvas CreateOverlayCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        GameObject.DontDestroyOnLoad(go);
        StretchToParent(RectTransform.Of(go));
        var canvas = go.AddComponent(new Canvas { renderMode = RenderMode.ScreenSpaceOverlay, sortingOrder = sortingOrder });
        go.AddComponent(new CanvasScaler
        {
            uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize,
            referenceResolution = new Vector2(1920, 1080),
            matchWidthOrHeight = 0.5f,
        });
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static Image CreatePanel(Transform parent, string name, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform.Of(go);
        return go.AddComponent(new Image { color = color });
    }

    public static Text CreateLabel(Transform parent, string name, string text, float fontSize, TextAnchor alignment)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform.Of(go);
        return go.AddComponent(new Text
        {
            text = text ?? "",
            fontSize = fontSize,
            alignment = alignment,
            color = LabelColor,
            enableWordWrapping = true,
            raycastTarget = false,
        });
    }

    public static Button CreateButton(Transform parent, string name, string text)
    {
        var image = CreatePanel(parent, name, ButtonColor);
        var button = image.gameObject.AddComponent(new Button { targetGraphic = image });
        var label = CreateLabel(image.transform, "Label", text, 32, TextAnchor.MiddleCenter);
        StretchToParent(label.rectTransform);
        return button;
    }

    /// <summary>A window's plate in the menu's look: the given colour on rounded corners.</summary>
    public static Image CreateMenuPanel(Transform parent, string name, Color color)
    {
        var image = CreatePanel(parent, name, color);
        image.sprite = MenuLookAdapter.Rounded;
        return image;
    }

    /// <summary>A label in the menu's bold face, in its light text colour or, for a title, its brass.</summary>
    public static Text CreateMenuLabel(Transform parent, string name, string text, float fontSize, TextAnchor alignment, bool title = false)
    {
        var label = CreateLabel(parent, name, text, fontSize, alignment);
        label.fontStyle = MenuLookAdapter.Face;
        label.color = title ? MenuLookAdapter.Title : MenuLookAdapter.Label;
        return label;
    }

    /// <summary>A rounded button in the menu's look: green for the window's action, brass otherwise, a dark bold caption.</summary>
    public static Button CreateMenuButton(Transform parent, string name, string text, bool confirm)
    {
        var image = CreateMenuPanel(parent, name, confirm ? MenuLookAdapter.Confirm : MenuLookAdapter.Plain);
        var button = image.gameObject.AddComponent(new Button { targetGraphic = image });
        var label = CreateMenuLabel(image.transform, "Label", text, 32, TextAnchor.MiddleCenter);
        label.color = MenuLookAdapter.Caption;
        StretchToParent(label.rectTransform);
        return button;
    }

    /// <summary>A rounded bar in the menu's look: a dark groove (returned) and its brass fill, a child "Fill" that spans it.</summary>
    public static Image CreateMenuBar(GameObject bar, out Image fill)
    {
        var track = bar.AddComponent(new Image { sprite = MenuLookAdapter.Rounded, color = MenuLookAdapter.Track, raycastTarget = false });
        fill = CreateMenuPanel(bar.transform, "Fill", MenuLookAdapter.Bar);
        fill.raycastTarget = false;
        StretchToParent(fill.rectTransform);
        return track;
    }

    /// <summary>Makes the rect fill its parent.</summary>
    public static void StretchToParent(RectTransform rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
    }

    /// <summary>Anchors from <paramref name="min"/> to <paramref name="max"/>, a size beyond them and a position from the anchors.</summary>
    internal static void Place(RectTransform rect, Vector2 min, Vector2 max, Vector2 size, Vector2 position)
    {
        rect.anchorMin = min;
        rect.anchorMax = max;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
    }
}
