using System.Globalization;

namespace Engine.Text;

/// <summary>
/// The embedding level of every character of one paragraph, after the implicit rules of the
/// Unicode bidirectional algorithm (no explicit embeddings or isolates, which native texts never
/// carry): even levels run left to right, odd ones right to left. So an Arabic sentence with a Latin
/// club name and a score reads right to left while the name and the numbers keep their own order.
/// </summary>
internal static class BidiLevels
{
    private enum Kind : byte
    {
        L,
        R,
        AL,
        EN,
        AN,
        ES,
        ET,
        CS,
        NSM,
        WS,
        ON,
    }

    /// <summary>Whether <paramref name="text"/> holds any character written right to left (only
    /// then is there anything to reorder).</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (KindOf(c) is Kind.R or Kind.AL or Kind.AN) return true;
        return false;
    }

    /// <summary>The levels of <paramref name="text"/> as one paragraph; its direction comes from its
    /// first strong character (left to right when it has none).</summary>
    public static byte[] Resolve(ReadOnlySpan<char> text, out byte paragraphLevel)
    {
        var n = text.Length;
        var kinds = new Kind[n];
        for (var i = 0; i < n; i++) kinds[i] = KindOf(text[i]);

        paragraphLevel = 0;
        foreach (var k in kinds)
        {
            if (k == Kind.L) break;
            if (k is Kind.R or Kind.AL)
            {
                paragraphLevel = 1;
                break;
            }
        }
        var start = paragraphLevel == 1 ? Kind.R : Kind.L;

        // W1: a mark takes the kind of the character before it.
        for (var i = 0; i < n; i++)
            if (kinds[i] == Kind.NSM) kinds[i] = i == 0 ? start : kinds[i - 1];

        // W2, W3: European digits after Arabic letters are Arabic numbers; Arabic letters are R.
        var lastStrong = start;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R or Kind.AL) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.AL) kinds[i] = Kind.AN;
        }
        for (var i = 0; i < n; i++)
            if (kinds[i] == Kind.AL) kinds[i] = Kind.R;

        // W4: one separator between two numbers of a kind joins them.
        for (var i = 1; i + 1 < n; i++)
        {
            if (kinds[i] == Kind.ES && kinds[i - 1] == Kind.EN && kinds[i + 1] == Kind.EN) kinds[i] = Kind.EN;
            else if (kinds[i] == Kind.CS && kinds[i - 1] is Kind.EN or Kind.AN && kinds[i + 1] == kinds[i - 1]) kinds[i] = kinds[i - 1];
        }

        // W5: terminators (%, currency) next to European digits belong to the number.
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.ET) continue;
            var end = i;
            while (end < n && kinds[end] == Kind.ET) end++;
            var joins = (i > 0 && kinds[i - 1] == Kind.EN) || (end < n && kinds[end] == Kind.EN);
            if (joins)
                for (var k = i; k < end; k++) kinds[k] = Kind.EN;
            i = end - 1;
        }

        // W6: the separators and terminators left over are neutral.
        for (var i = 0; i < n; i++)
            if (kinds[i] is Kind.ES or Kind.ET or Kind.CS) kinds[i] = Kind.ON;

        // W7: European digits in left-to-right text are plain left-to-right.
        lastStrong = start;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.L) kinds[i] = Kind.L;
        }

        // N1, N2: neutrals between two of one direction take it (numbers count as right to left);
        // any other run of neutrals takes the paragraph's direction.
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is not (Kind.WS or Kind.ON)) continue;
            var end = i;
            while (end < n && kinds[end] is Kind.WS or Kind.ON) end++;
            var before = i == 0 ? start : Direction(kinds[i - 1]);
            var after = end == n ? start : Direction(kinds[end]);
            var taken = before == after ? before : start;
            for (var k = i; k < end; k++) kinds[k] = taken;
            i = end - 1;
        }

        // I1, I2: the implicit levels.
        var levels = new byte[n];
        for (var i = 0; i < n; i++)
        {
            levels[i] = (paragraphLevel, kinds[i]) switch
            {
                (0, Kind.R) => 1,
                (0, Kind.AN or Kind.EN) => 2,
                (0, _) => 0,
                (_, Kind.L or Kind.EN or Kind.AN) => 2,
                _ => 1,
            };
        }
        return levels;
    }

    /// <summary>The visual order of runs with these levels (rule L2): the index of the run drawn
    /// first (leftmost), then the next, and so on.</summary>
    public static int[] VisualOrder(IReadOnlyList<byte> runLevels)
    {
        var order = Enumerable.Range(0, runLevels.Count).ToArray();
        if (runLevels.Count == 0) return order;
        var highest = runLevels.Max();
        var lowestOdd = runLevels.Where(l => l % 2 == 1).DefaultIfEmpty((byte)(highest + 1)).Min();
        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            var i = 0;
            while (i < order.Length)
            {
                if (runLevels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                var end = i;
                while (end < order.Length && runLevels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    private static Kind Direction(Kind kind) => kind == Kind.L ? Kind.L : Kind.R;

    private static Kind KindOf(char c)
    {
        switch (c)
        {
            case '\u200E': return Kind.L;
            case '\u200F': return Kind.R;
            case '+' or '-' or '\u2212': return Kind.ES;
            case '#' or '$' or '%' or '\u00B0' or '\u00B1' or (>= '\u00A2' and <= '\u00A5') or (>= '\u20A0' and <= '\u20CF') or '\u066A': return Kind.ET;
            case ',' or '.' or ':' or '/' or '\u00A0' or '\u060C': return Kind.CS;
            case (>= '\u0660' and <= '\u0669') or '\u066B' or '\u066C': return Kind.AN;
            case >= '\u06F0' and <= '\u06F9': return Kind.EN;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.NSM;
        if (c is (>= '\u0590' and <= '\u05FF') or (>= '\u07C0' and <= '\u085F') or (>= '\uFB1D' and <= '\uFB4F')) return Kind.R;
        if (c is (>= '\u0600' and <= '\u06FF') or (>= '\u0750' and <= '\u077F') or (>= '\u0860' and <= '\u08FF') or (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFF'))
            return category is UnicodeCategory.DecimalDigitNumber ? Kind.AN : Kind.AL;
        if (category is UnicodeCategory.DecimalDigitNumber) return Kind.EN;
        if (char.IsWhiteSpace(c)) return Kind.WS;
        if (char.IsLetter(c) || category is UnicodeCategory.SpacingCombiningMark or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber) return Kind.L;
        // Surrogate halves: the scripts outside the basic plane that native texts meet (emoji,
        // rarer CJK) are left to right or neutral; treating them as neutral keeps them with their neighbours.
        return Kind.ON;
    }
}
