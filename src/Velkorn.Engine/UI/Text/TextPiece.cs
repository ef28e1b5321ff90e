namespace Velkorn.Engine.UI;

/// <summary>One styled run of one line, relative to the line's start.</summary>
internal readonly record struct TextPiece(string text, int line, float x, float width, float lineWidth, FontStyle style, Color? color);
