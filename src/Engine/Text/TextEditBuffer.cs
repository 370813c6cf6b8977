using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// The editing model of a one-line text field: the text, a caret and a selection anchor, moves by
/// character (a user-perceived one, so an emoji or an accented letter moves as one) or by word,
/// inserts that replace the selection and respect a length limit. Indices are UTF-16 positions.
/// </summary>
public sealed class TextEditBuffer
{
    private string text = "";
    private int caret;
    private int anchor;
    private int maxLength;

    public string Text => text;

    /// <summary>Where the caret is; the selection runs between it and <see cref="Anchor"/>.</summary>
    public int Caret => caret;

    public int Anchor => anchor;

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>The most characters (UTF-16 units) the text may hold; 0 means no limit.</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            maxLength = Math.Max(0, value);
            if (maxLength > 0 && text.Length > maxLength) SetText(text);
        }
    }

    /// <summary>Replaces the whole text (cut to the limit); the caret goes to its end.</summary>
    public bool SetText(string value)
    {
        var clean = Sanitise(value ?? "");
        var next = maxLength > 0 ? Clip(clean, maxLength) : clean;
        var changed = next != text;
        text = next;
        caret = anchor = text.Length;
        return changed;
    }

    /// <summary>Puts the caret at <paramref name="index"/>; with <paramref name="extend"/> the selection grows to it.</summary>
    public void MoveTo(int index, bool extend = false)
    {
        caret = SnapToBoundary(Math.Clamp(index, 0, text.Length));
        if (!extend) anchor = caret;
    }

    public void Select(int start, int end)
    {
        anchor = SnapToBoundary(Math.Clamp(start, 0, text.Length));
        caret = SnapToBoundary(Math.Clamp(end, 0, text.Length));
    }

    public void SelectAll() => Select(0, text.Length);

    /// <summary>Selects the word (or the run of spaces or punctuation) around <paramref name="index"/>.</summary>
    public void SelectWordAt(int index)
    {
        if (text.Length == 0) return;
        index = Math.Clamp(index, 0, text.Length);
        var probe = index < text.Length ? index : index - 1;
        var kind = Kind(text[probe]);
        var start = probe;
        while (start > 0 && Kind(text[start - 1]) == kind) start--;
        var end = probe + 1;
        while (end < text.Length && Kind(text[end]) == kind) end++;
        Select(start, end);
    }

    public void MoveLeft(bool extend, bool byWord)
    {
        if (HasSelection && !extend)
        {
            caret = anchor = SelectionStart;
            return;
        }
        MoveTo(byWord ? PreviousWordStart(caret) : PreviousBoundary(caret), extend);
    }

    public void MoveRight(bool extend, bool byWord)
    {
        if (HasSelection && !extend)
        {
            caret = anchor = SelectionEnd;
            return;
        }
        MoveTo(byWord ? NextWordEnd(caret) : NextBoundary(caret), extend);
    }

    public void MoveHome(bool extend) => MoveTo(0, extend);

    public void MoveEnd(bool extend) => MoveTo(text.Length, extend);

    /// <summary>Types text over the selection; what does not fit in the limit is dropped. True when the text changed.</summary>
    public bool Insert(string value)
    {
        var insert = Sanitise(value ?? "");
        var start = SelectionStart;
        var kept = text.Length - (SelectionEnd - start);
        if (maxLength > 0) insert = Clip(insert, Math.Max(0, maxLength - kept));
        if (insert.Length == 0 && !HasSelection) return false;
        text = text[..start] + insert + text[SelectionEnd..];
        caret = anchor = start + insert.Length;
        return true;
    }

    /// <summary>Deletes the selection, or the character (word) before the caret.</summary>
    public bool Backspace(bool byWord = false)
    {
        if (DeleteSelection()) return true;
        if (caret == 0) return false;
        var from = byWord ? PreviousWordStart(caret) : PreviousBoundary(caret);
        text = text[..from] + text[caret..];
        caret = anchor = from;
        return true;
    }

    /// <summary>Deletes the selection, or the character (word) after the caret.</summary>
    public bool Delete(bool byWord = false)
    {
        if (DeleteSelection()) return true;
        if (caret >= text.Length) return false;
        var to = byWord ? NextWordEnd(caret) : NextBoundary(caret);
        text = text[..caret] + text[to..];
        return true;
    }

    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var start = SelectionStart;
        text = text[..start] + text[SelectionEnd..];
        caret = anchor = start;
        return true;
    }

    /// <summary>The start of every user-perceived character, plus the end of the text.</summary>
    public IReadOnlyList<int> Boundaries()
    {
        var list = new List<int>(text.Length + 1);
        var i = 0;
        while (i < text.Length)
        {
            list.Add(i);
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
        }
        list.Add(text.Length);
        return list;
    }

    private int SnapToBoundary(int index)
    {
        var best = 0;
        foreach (var b in Boundaries())
        {
            if (b > index) break;
            best = b;
        }
        return best;
    }

    private int PreviousBoundary(int index)
    {
        var previous = 0;
        foreach (var b in Boundaries())
        {
            if (b >= index) break;
            previous = b;
        }
        return previous;
    }

    private int NextBoundary(int index)
    {
        foreach (var b in Boundaries())
            if (b > index) return b;
        return text.Length;
    }

    // Word moves skip spaces first, then a run of one kind (letters and digits, or punctuation).
    private int PreviousWordStart(int index)
    {
        var i = index;
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        if (i == 0) return 0;
        var kind = Kind(text[i - 1]);
        while (i > 0 && Kind(text[i - 1]) == kind) i--;
        return SnapToBoundary(i);
    }

    private int NextWordEnd(int index)
    {
        var i = index;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        if (i >= text.Length) return text.Length;
        var kind = Kind(text[i]);
        while (i < text.Length && Kind(text[i]) == kind) i++;
        return NextBoundaryAtOrAfter(i);
    }

    private int NextBoundaryAtOrAfter(int index)
    {
        foreach (var b in Boundaries())
            if (b >= index) return b;
        return text.Length;
    }

    private static int Kind(char c) => char.IsWhiteSpace(c) ? 0 : char.IsLetterOrDigit(c) || char.IsSurrogate(c) || c == '_' ? 1 : 2;

    // One line only: line breaks and tabs become spaces, other control characters go.
    private static string Sanitise(string value)
    {
        if (!value.Any(char.IsControl)) return value;
        var builder = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '\r' && i + 1 < value.Length && value[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\t') builder.Append(' ');
            else if (!char.IsControl(c)) builder.Append(c);
        }
        return builder.ToString();
    }

    // Cuts at a character boundary so a surrogate pair is never split.
    private static string Clip(string value, int limit)
    {
        if (value.Length <= limit) return value;
        var end = 0;
        var i = 0;
        while (i < value.Length)
        {
            var next = i + Math.Max(1, StringInfo.GetNextTextElementLength(value, i));
            if (next > limit) break;
            end = next;
            i = next;
        }
        return value[..end];
    }
}
