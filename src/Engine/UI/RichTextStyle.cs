using SkiaSharp;

namespace Engine.UI;

/// <summary>A named style for <c>&lt;style="Name"&gt;</c>: what it changes about the text it wraps.</summary>
public sealed record RichTextStyle(SKColor? Color = null, bool? Bold = null, bool? Underline = null, bool? Italic = null);
