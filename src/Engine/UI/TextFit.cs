using Engine.Text;

namespace Engine.UI;

/// <summary>Checks on laid-out text that a reader would call broken.</summary>
internal static class TextFit
{
    /// <summary>A word that the layout split across two lines because it was wider than the box, or null.</summary>
    public static string? BrokenWord(string text, TextLayout layout)
    {
        for (var i = 0; i + 1 < layout.Lines.Count; i++)
        {
            var end = layout.Lines[i].End;
            if (end <= 0 || end >= text.Length) continue;
            var before = text[end - 1];
            var after = text[end];
            if (char.IsWhiteSpace(before) || char.IsWhiteSpace(after) || before is '-' or '\u2010' or '/' || !char.IsLetterOrDigit(after)) continue;
            var start = end;
            while (start > 0 && !char.IsWhiteSpace(text[start - 1])) start--;
            var stop = end;
            while (stop < text.Length && !char.IsWhiteSpace(text[stop])) stop++;
            return text[start..stop];
        }
        return null;
    }
}
