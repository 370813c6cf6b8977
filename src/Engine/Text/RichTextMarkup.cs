/*
 * Turns markup into styled runs in one pass from left to right. Parse offers a "<" to TryReadTag,
 * which checks the shape of a tag, and then to State.Apply, which decides whether the tag means
 * anything; if either refuses, the character goes into the text. State holds the open tags and the
 * text gathered since the last run. Flush has to run before an open tag changes, because a run
 * takes its styling from the state at that moment.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// Reads the rich-text markup that translated texts carry:
/// <c>&lt;link=ID&gt;</c> or <c>&lt;link="ID"&gt;</c> … <c>&lt;/link&gt;</c>,
/// <c>&lt;style="Name"&gt;</c> (or unquoted) … <c>&lt;/style&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (also #RGB and #RRGGBBAA) … <c>&lt;/color&gt;</c>,
/// and <c>&lt;br&gt;</c> or a line feed for a line break. Tag names are case-insensitive. Anything
/// that is not one of these tags (a lone "&lt;", an unknown tag, a colour that does not parse) stays
/// in the text as it is; a closing tag with nothing open is dropped.
/// </summary>
public static class RichTextMarkup
{
    public static RichTextDocument Parse(string? markup)
    {
        var state = new State();
        markup ??= "";
        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            // Apply leaves the state untouched when it returns false, so a refused tag costs one
            // character and scanning resumes just after the "<". In "<<b>x" the first "<" becomes
            // text and the bold tag still works.
            if (c == '<' && TryReadTag(markup, i, out var tag, out var next) && state.Apply(tag))
            {
                i = next;
                continue;
            }
            state.Text.Append(c);
            i++;
        }
        state.Flush();
        return new RichTextDocument(state.Runs, state.LinkIds);
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseColor(string value, out SKColor color)
    {
        color = default;
        if (value.Length < 2 || value[0] != '#') return false;
        var hex = value[1..];
        // Doubles the digits of the short form: "F80" becomes "FF8800".
        if (hex.Length == 3) hex = string.Concat(hex.Select(h => new string(h, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
        // Six digits get an opaque alpha in the low byte, so 0xFF8800 becomes 0xFF8800FF; eight
        // digits already end in their alpha.
        var rgba = hex.Length == 6 ? (bits << 8) | 0xFF : bits;
        color = new SKColor((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }

    private static bool TryReadTag(string s, int start, out Tag tag, out int next)
    {
        tag = default;
        next = start;
        var i = start + 1;
        var closing = i < s.Length && s[i] == '/';
        if (closing) i++;
        var nameStart = i;
        while (i < s.Length && char.IsAsciiLetter(s[i])) i++;
        if (i == nameStart) return false;
        var name = s[nameStart..i].ToLowerInvariant();
        string? value = null;
        while (i < s.Length && s[i] == ' ') i++;
        if (!closing && i < s.Length && s[i] == '=')
        {
            i++;
            while (i < s.Length && s[i] == ' ') i++;
            if (i < s.Length && s[i] is '"' or '\'')
            {
                // A quoted value runs to the same quote character, so it may contain ">"; an
                // unquoted one stops at the first ">".
                var quote = s[i];
                var end = s.IndexOf(quote, i + 1);
                if (end < 0) return false;
                value = s[(i + 1)..end];
                i = end + 1;
                while (i < s.Length && s[i] == ' ') i++;
            }
            else
            {
                var end = s.IndexOf('>', i);
                if (end < 0) return false;
                value = s[i..end].TrimEnd();
                i = end;
            }
        }
        if (!closing && name == "br" && i < s.Length && s[i] == '/')
        {
            i++;
            while (i < s.Length && s[i] == ' ') i++;
        }
        if (i >= s.Length || s[i] != '>') return false;
        tag = new Tag(name, closing, value);
        next = i + 1;
        return true;
    }

    private readonly record struct Tag(string Name, bool Closing, string? Value);

    private sealed class State
    {
        private readonly List<SKColor> colors = [];
        private readonly List<string> styles = [];
        private readonly List<int> links = [];
        /// <summary>
        /// Depths, not flags: in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the first closing tag
        /// takes bold from 2 to 1, so y stays bold.
        /// </summary>
        private int bold;
        private int italic;
        private int underline;

        public StringBuilder Text { get; } = new();

        public List<RichTextRun> Runs { get; } = [];

        public List<string> LinkIds { get; } = [];

        public bool Apply(Tag tag)
        {
            switch (tag.Name)
            {
                case "br" when !tag.Closing && tag.Value is null:
                    // No Flush here: a line break leaves the styling as it was, so it joins the
                    // current run.
                    Text.Append('\n');
                    return true;
                case "b" or "i" or "u" when tag.Value is null:
                    Flush();
                    var delta = tag.Closing ? -1 : 1;
                    // Stopping at zero keeps a stray closing tag from cancelling a later opening
                    // one.
                    if (tag.Name == "b") bold = Math.Max(0, bold + delta);
                    else if (tag.Name == "i") italic = Math.Max(0, italic + delta);
                    else underline = Math.Max(0, underline + delta);
                    return true;
                case "color":
                    if (tag.Closing) return Pop(colors);
                    if (tag.Value is null || !TryParseColor(tag.Value, out var color)) return false;
                    Flush();
                    colors.Add(color);
                    return true;
                case "style":
                    if (tag.Closing) return Pop(styles);
                    if (string.IsNullOrEmpty(tag.Value)) return false;
                    Flush();
                    styles.Add(tag.Value);
                    return true;
                case "link":
                    if (tag.Closing) return Pop(links);
                    if (tag.Value is null) return false;
                    Flush();
                    // The count before the add is the index of the new entry, so the first link
                    // gets 0. An empty id is accepted, unlike an empty style name.
                    links.Add(LinkIds.Count);
                    LinkIds.Add(tag.Value);
                    return true;
                default:
                    return false;
            }
        }

        public void Flush()
        {
            if (Text.Length == 0) return;
            // The innermost colour and link win, while the open styles are all passed on, copied
            // because the list keeps changing.
            Runs.Add(new RichTextRun(Text.ToString(), bold > 0, italic > 0, underline > 0,
                colors.Count > 0 ? colors[^1] : null, styles.ToArray(), links.Count > 0 ? links[^1] : -1));
            Text.Clear();
        }

        /// <summary>
        /// Answers true with nothing open as well, which makes Parse skip the stray closing tag
        /// instead of keeping it as text.
        /// </summary>
        private bool Pop<T>(List<T> stack)
        {
            Flush();
            if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
            return true;
        }
    }
}
