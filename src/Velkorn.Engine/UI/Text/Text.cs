using System.Numerics;
using System.Text;

namespace Velkorn.Engine.UI;

/// <summary>
/// A text label laid out in its rect: word wrapping, alignment, overflow with ellipsis and the
/// markup of <see cref="RichText"/>. The canvas draws it as one plain text command per styled run
/// of each line, placed by the run's centre, so the backend draws plain runs and nothing else.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private readonly List<TextRun> _runs = new();
    private readonly List<TextPiece> _pieces = new();
    private LayoutKey _key;
    private bool _hasLayout;
    private int _lineCount;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font by name; null is the backend's default font.</summary>
    public string? font;
    public float fontSize = 14f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool enableWordWrapping = true;
    public TextOverflow overflowMode = TextOverflow.Overflow;
    public bool richText = true;
    /// <summary>Multiplies the line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Extra advance per character in hundredths of the font size (negative tightens).</summary>
    public float characterSpacing;
    /// <summary>A rim drawn around the letters so they read on any background; fades with the text.</summary>
    public Color? outline;

    /// <summary>Widest line with no wrapping (explicit line breaks only).</summary>
    public float preferredWidth => Preferred(_text, float.PositiveInfinity).X;

    /// <summary>Height of all lines, wrapped at the rect's width when wrapping is on.</summary>
    public float preferredHeight
    {
        get
        {
            var w = enableWordWrapping ? RectTransform.Of(gameObject).rect.width : float.PositiveInfinity;
            return Preferred(_text, w).Y;
        }
    }

    /// <summary>Size of a text in this label's style: its widest line and its height when wrapped at the width.</summary>
    public Vector2 GetPreferredValues(string? value, float width = float.PositiveInfinity, float height = float.PositiveInfinity)
    {
        _ = height;
        return Preferred(value ?? "", enableWordWrapping ? width : float.PositiveInfinity);
    }

    /// <summary>Lines drawn at the last layout.</summary>
    public int lineCount
    {
        get
        {
            Layout(RectTransform.Of(gameObject).rect.size);
            return _lineCount;
        }
    }

    /// <summary>The plain text of each drawn line, after wrapping and ellipsis (for tests and tools).</summary>
    public List<string> GetLines()
    {
        Layout(RectTransform.Of(gameObject).rect.size);
        var lines = new List<string>();
        var current = -1;
        var sb = new StringBuilder();
        foreach (var p in _pieces)
        {
            if (p.line != current)
            {
                if (current >= 0) lines.Add(sb.ToString());
                sb.Clear();
                for (var skipped = current + 1; skipped < p.line; skipped++) lines.Add("");
                current = p.line;
            }
            sb.Append(p.text);
        }
        if (current >= 0) lines.Add(sb.ToString());
        for (var i = lines.Count; i < _lineCount; i++) lines.Add("");
        return lines;
    }

    /// <summary>The styled runs of the current text.</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            Layout(RectTransform.Of(gameObject).rect.size);
            return _runs;
        }
    }

    // Layout groups ask every frame; the last answer is kept while nothing it depends on changed.
    private LayoutKey _preferredKey;
    private Vector2 _preferred;
    private bool _hasPreferred;
    private readonly List<TextRun> _scratchRuns = new();
    private readonly List<TextPiece> _scratchPieces = new();

    private Vector2 Preferred(string value, float wrapWidth)
    {
        var key = new LayoutKey(value, font, fontSize, fontStyle, enableWordWrapping, TextOverflow.Overflow, richText, lineSpacing, characterSpacing,
            new Vector2(wrapWidth, 0), TextMetrics.Version);
        if (_hasPreferred && key.Equals(_preferredKey)) return _preferred;
        ParseInto(value, _scratchRuns);
        var layout = TextLayout.Build(_scratchRuns, fontSize, characterSpacing, wrapWidth, float.PositiveInfinity, TextOverflow.Overflow, _scratchPieces);
        _preferredKey = key;
        _preferred = new Vector2(layout.widest, layout.lines * LineHeightOf());
        _hasPreferred = true;
        return _preferred;
    }

    private float LineHeightOf() => fontSize * TextMetrics.LineHeight * lineSpacing;

    private void ParseInto(string value, List<TextRun> runs)
    {
        if (richText) RichText.Parse(value, fontStyle, runs);
        else
        {
            runs.Clear();
            if (value.Length > 0) runs.Add(new TextRun(value, fontStyle, null));
        }
    }

    private void Layout(Vector2 size)
    {
        var key = new LayoutKey(_text, font, fontSize, fontStyle, enableWordWrapping, overflowMode, richText, lineSpacing, characterSpacing, size, TextMetrics.Version);
        if (_hasLayout && key.Equals(_key)) return;
        _key = key;
        _hasLayout = true;
        ParseInto(_text, _runs);
        var lineHeight = LineHeightOf();
        var maxLines = overflowMode == TextOverflow.Overflow || lineHeight <= 0
            ? int.MaxValue
            : Math.Max(1, (int)MathF.Floor(size.Y / lineHeight + 1e-4f));
        var result = TextLayout.Build(_runs, fontSize, characterSpacing, enableWordWrapping ? size.X : float.PositiveInfinity,
            overflowMode == TextOverflow.Ellipsis ? size.X : float.PositiveInfinity, overflowMode, _pieces, maxLines);
        _lineCount = result.lines;
    }

    internal override void Emit(DrawList list, in CanvasSpace space, in UiNode node)
    {
        var frame = node.frame;
        var r = frame.rect;
        Layout(r.size);
        if (_pieces.Count == 0) return;
        var baseColor = DrawColor(node.alpha);
        if (baseColor.a <= 0f) return;
        var lineHeight = LineHeightOf();
        var blockHeight = _lineCount * lineHeight;
        var top = r.yMax - (r.height - blockHeight) * AnchorMath.Vertical(alignment);
        var h = AnchorMath.Horizontal(alignment);
        var clip = Clip(space, node);
        var outFont = fontSize * MathF.Abs(frame.scale.Y) * space.OutputScaleY;
        foreach (var p in _pieces)
        {
            var c = baseColor;
            if (p.color is { } rc) c = new Color(rc.r, rc.g, rc.b, rc.a * baseColor.a);
            if (c.a <= 0f) continue;
            var x = r.xMin + (r.width - p.lineWidth) * h + p.x + p.width / 2f;
            var y = top - p.line * lineHeight - lineHeight / 2f;
            var command = new DrawCommand
            {
                kind = DrawKind.Text,
                screenSpace = !space.world,
                text = p.text,
                font = font,
                fontStyle = p.style,
                position = space.ToOutput(frame.ToVisual(new Vector2(x, y))),
                size = new Vector2(0f, outFont),
                pivot = new Vector2(0.5f, 0.5f),
                align = TextAlign.Center,
                color = c,
                fill = 1f,
                clip = clip,
            };
            if (outline is { } rim) AddRim(list, command, rim);
            list.Add(command);
        }
    }

    // Copies of the letters in the rim's colour around them, drawn first, as world text does.
    private static void AddRim(DrawList list, DrawCommand letters, Color rim)
    {
        var under = letters;
        under.color = new Color(rim.r, rim.g, rim.b, rim.a * letters.color.a);
        var width = letters.size.Y * TextMesh.RimWidth;
        foreach (var offset in TextMesh.RimOffsets)
        {
            under.position = letters.position + offset * width;
            list.Add(under);
        }
    }

    private readonly record struct LayoutKey(string text, string? font, float fontSize, FontStyle style, bool wrap, TextOverflow overflow,
        bool rich, float lineSpacing, float characterSpacing, Vector2 size, int metrics);
}
