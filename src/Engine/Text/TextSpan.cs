namespace Engine.Text;

/// <summary>A piece of text in one style; <see cref="LinkIndex"/> names the link it belongs to (-1: none).</summary>
public readonly record struct TextSpan(string Text, TextStyle Style, int LinkIndex = -1);
