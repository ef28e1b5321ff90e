using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// Keeps a label on one line inside its box: at its full size while the text fits, smaller just
/// enough when it would not (a number of more digits than the box was laid out for).
/// </summary>
public sealed class FitToWidth : Behaviour
{
    public Text? label;
    public float fullSize;

    private string? _fitted;

    public override void LateUpdate()
    {
        if (label == null || ReferenceEquals(label.text, _fitted)) return;
        _fitted = label.text;
        label.enableWordWrapping = false;
        label.fontSize = fullSize;
        var wide = label.preferredWidth;
        var room = RectTransform.Of(label.gameObject).rect.width;
        if (wide > room && room > 0) label.fontSize = fullSize * room / wide;
    }
}
