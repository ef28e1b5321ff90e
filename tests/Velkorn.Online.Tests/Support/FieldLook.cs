using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online.Tests.Support;

/// <summary>Where a text field's caret is drawn, against its label, in screen pixels.</summary>
internal static class FieldLook
{
    /// <summary>The x of the one caret drawn this frame; fails naming the field when there is none.</summary>
    public static float CaretX(string field)
    {
        var list = new DrawList();
        RenderRegistry.Collect(list);
        foreach (var c in list.ScreenCommands)
            if (c.kind == DrawKind.Sprite && c.sprite?.name == "UI/Caret") return c.position.X;
        throw new Xunit.Sdk.XunitException($"no caret drawn in the {field}");
    }

    /// <summary>The left and right edges of a label's box on screen.</summary>
    public static (float left, float right) Edges(Text label)
    {
        var corners = new System.Numerics.Vector3[4];
        label.rectTransform.GetWorldCorners(corners);
        return (corners[0].X, corners[2].X);
    }

    /// <summary>An empty focused field draws its caret where its placeholder's line begins, where typing starts.</summary>
    public static void AssertEmptyCaretAtStart(InputField input, string field)
    {
        Assert.Equal("", input.text);
        Assert.True(input.isFocused, $"the {field} is not focused");
        var placeholder = (Text)input.placeholder!;
        Assert.Equal(placeholder.alignment, input.textComponent!.alignment);
        var (left, right) = Edges(input.textComponent);
        var (from, _) = Edges(placeholder);
        Assert.True(MathF.Abs(CaretX(field) - from) <= 2, $"the {field}'s caret is at x {CaretX(field)}, not where its text starts ({from}; the box spans {left} to {right})");
    }
}
