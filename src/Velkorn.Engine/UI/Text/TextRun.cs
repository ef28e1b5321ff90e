namespace Velkorn.Engine.UI;

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextRun(string text, FontStyle style, Color? color);
