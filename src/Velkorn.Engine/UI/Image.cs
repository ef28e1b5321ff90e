using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>A sprite (or a plain rectangle when it has none) stretched over its rect, optionally filled part-way from the left.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public enum FillMethod { Horizontal }

    /// <summary>Drawn when an image has no sprite.</summary>
    internal static readonly Sprite WhiteSprite = new("UI/White", Vector2.One, SpriteShape.Rect, Color.White);

    private float _fillAmount = 1f;

    public Sprite? sprite;
    /// <summary>
    /// How the sprite covers the rect. Sliced draws like simple until sprites carry borders: the
    /// backend stretches generated shapes to any size.
    /// </summary>
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0..1, used by <see cref="Type.Filled"/>.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Emit(DrawList list, in CanvasSpace space, in UiNode node)
    {
        var c = DrawColor(node.alpha);
        if (c.a <= 0f) return;
        var fill = type == Type.Filled ? _fillAmount : 1f;
        if (fill <= 0f) return;
        var r = node.frame.VisualRect;
        if (r.width <= 0f || r.height <= 0f) return;
        list.Add(new DrawCommand
        {
            kind = DrawKind.Sprite,
            screenSpace = !space.world,
            sprite = sprite ?? WhiteSprite,
            position = space.ToOutput(r.center),
            size = space.OutputSize(r.size),
            pivot = new Vector2(0.5f, 0.5f),
            color = c,
            fill = fill,
            clip = Clip(space, node),
        });
    }
}
