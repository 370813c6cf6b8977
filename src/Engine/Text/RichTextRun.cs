using SkiaSharp;

namespace Engine.Text;

/// <summary>A stretch of marked-up text with the tags that are open around it.</summary>
/// <param name="Styles">Named styles open here, outermost first.</param>
/// <param name="LinkIndex">Which link (in order of appearance) the run belongs to; -1 for none.</param>
public sealed record RichTextRun(string Text, bool Bold, bool Italic, bool Underline, SKColor? Color, IReadOnlyList<string> Styles, int LinkIndex);
