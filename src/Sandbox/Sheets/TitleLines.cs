using System.Text;

namespace Sandbox.Sheets;

/// <summary>Line-break hints for the short titles a sheet wraps.</summary>
public static class TitleLines
{
    /// <summary>
    /// Joins the words inside each "( … )" aside with no-break spaces, so a wrapped title breaks
    /// before the aside, never inside it ("Chairman's vault / (3,000 coins)").
    /// </summary>
    public static string KeepAsidesWhole(string title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var text = new StringBuilder(title.Length);
        var depth = 0;
        foreach (var c in title)
        {
            if (c == '(') depth++;
            else if (c == ')' && depth > 0) depth--;
            text.Append(c == ' ' && depth > 0 ? '\u00A0' : c);
        }
        return text.ToString();
    }
}
