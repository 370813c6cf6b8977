using System.Globalization;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.Text;

/// <summary>
/// Shapes text with HarfBuzz so kerning and ligatures come out right. Characters the main font
/// lacks are shaped with a system font that has them. Results are cached because labels are
/// laid out again whenever their width or text changes.
/// </summary>
internal static class TextShaper
{
    private const int CacheCapacity = 1024;

    private static readonly object gate = new();
    private static readonly Dictionary<SKTypeface, SKShaper> shapers = [];
    private static readonly Dictionary<(int CodePoint, SKTypeface Primary), SKTypeface?> fallbacks = [];
    private static readonly Dictionary<(string Text, SKTypeface Typeface, float Size), ShapedText> cache = [];
    private static readonly Queue<(string Text, SKTypeface Typeface, float Size)> cacheOrder = new();
    private static readonly Lazy<SystemFontCatalogue> installed = new(SystemFontCatalogue.ForThisMachine);

    public static ShapedText Shape(string text, SKTypeface typeface, float size)
    {
        var key = (text, typeface, size);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
            var shaped = ShapeUncached(text, typeface, size);
            if (cache.Count >= CacheCapacity) cache.Remove(cacheOrder.Dequeue());
            cache[key] = shaped;
            cacheOrder.Enqueue(key);
            return shaped;
        }
    }

    private static ShapedText ShapeUncached(string text, SKTypeface primary, float size)
    {
        var n = text.Length;
        var caretX = new float[n + 1];
        var clusterStart = new bool[n + 1];
        clusterStart[n] = true;
        if (n == 0) return new ShapedText(text, size, [], [], [], [], caretX, clusterStart, []);

        // Tabs and stray control characters have no glyph worth drawing; shape them as spaces.
        var shapingText = string.Create(n, text, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = char.IsControl(source[i]) ? ' ' : source[i];
        });

        var glyphs = new List<ushort>(n);
        var positions = new List<SKPoint>(n);
        var clusters = new List<int>(n);
        var typefaces = new List<SKTypeface>(n);
        var clusterAdvance = new float[n];
        var hasGlyph = new bool[n];
        var penX = 0f;
        var runs = new List<ShapedRun>();
        // Only text with a right-to-left script needs its direction runs; everything else is one
        // left-to-right run per font, as before.
        var levels = BidiLevels.HasRightToLeft(shapingText) ? BidiLevels.Resolve(shapingText, out _) : null;

        foreach (var (start, length, typeface, rightToLeft) in SplitByDirection(Itemize(shapingText, primary), levels))
        {
            using var font = new SKFont(typeface, size);
            using var buffer = new HarfBuzzSharp.Buffer();
            // The whole string goes in as context, so shaping at a font change still sees its neighbours;
            // clusters then count from the start of the string.
            buffer.AddUtf16(shapingText, start, length);
            // Script and direction come from the run: an Arabic or Hebrew run is shaped right to left,
            // so its glyphs come out joined and in reading order. Lines themselves still run left to
            // right (runs keep their logical order), which reads right for a name or a short phrase.
            buffer.GuessSegmentProperties();
            if (levels is not null) buffer.Direction = rightToLeft ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
            runs.Add(new ShapedRun(start, start + length, rightToLeft));
            var result = ShaperFor(typeface).Shape(buffer, 0, 0, font);
            var points = result.Points;
            var codepoints = result.Codepoints;
            var runClusters = result.Clusters;
            for (var g = 0; g < codepoints.Length; g++)
            {
                var cluster = (int)runClusters[g];
                var advance = (g + 1 < points.Length ? points[g + 1].X : result.Width) - points[g].X;
                glyphs.Add((ushort)codepoints[g]);
                positions.Add(new SKPoint(penX + points[g].X, points[g].Y));
                clusters.Add(cluster);
                typefaces.Add(typeface);
                clusterAdvance[cluster] += advance;
                hasGlyph[cluster] = true;
            }
            penX += result.Width;
        }

        // A boundary inside a cluster (a ligature, a surrogate pair, a base with its marks) shares
        // the cluster's width evenly, so carets still move through "ffi" one letter at a time.
        var x = 0f;
        var i = 0;
        while (i < n)
        {
            var end = i + 1;
            while (end < n && !hasGlyph[end]) end++;
            clusterStart[i] = true;
            var advance = clusterAdvance[i];
            for (var k = i; k < end; k++) caretX[k] = x + advance * (k - i) / (end - i);
            x += advance;
            i = end;
        }
        caretX[n] = x;
        MarkTextElements(text, clusterStart);
        return new ShapedText(text, size, [.. glyphs], [.. positions], [.. clusters], [.. typefaces], caretX, clusterStart, [.. runs]);
    }

    // A font run that holds both directions is shaped in pieces of one direction each, so digits
    // and Latin words inside Arabic keep their order and Arabic inside Latin reads right to left.
    private static IEnumerable<(int Start, int Length, SKTypeface Typeface, bool RightToLeft)> SplitByDirection(
        IEnumerable<(int Start, int Length, SKTypeface Typeface)> fontRuns, byte[]? levels)
    {
        foreach (var (start, length, typeface) in fontRuns)
        {
            if (levels is null)
            {
                yield return (start, length, typeface, false);
                continue;
            }
            var pieceStart = start;
            for (var i = start + 1; i <= start + length; i++)
            {
                if (i < start + length && levels[i] % 2 == levels[pieceStart] % 2) continue;
                // A surrogate pair or a base with its marks never splits: levels of a pair agree.
                yield return (pieceStart, i - pieceStart, typeface, levels[pieceStart] % 2 == 1);
                pieceStart = i;
            }
        }
    }

    // Never split a user-perceived character, even where the font draws it with several glyphs.
    private static void MarkTextElements(string text, bool[] clusterStart)
    {
        var boundaries = new bool[text.Length + 1];
        var i = 0;
        while (i < text.Length)
        {
            boundaries[i] = true;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
        }
        boundaries[text.Length] = true;
        for (var k = 0; k < clusterStart.Length; k++) clusterStart[k] &= boundaries[k];
    }

    private static IEnumerable<(int Start, int Length, SKTypeface Typeface)> Itemize(string text, SKTypeface primary)
    {
        using var font = new SKFont(primary);
        var runStart = 0;
        var runFace = primary;
        var i = 0;
        while (i < text.Length)
        {
            var width = char.IsSurrogatePair(text, i) ? 2 : 1;
            var codePoint = width == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            var face = runFace;
            // A space or a dash between two words of a fallback script stays in their run, so the
            // phrase is shaped as one (right to left for Arabic) rather than word by word.
            var keepsRun = StaysWithPrevious(codePoint) || (IsWordGap(codePoint) && Covers(runFace, codePoint, primary, font));
            if (!keepsRun)
                face = font.ContainsGlyph(codePoint) ? primary : FallbackFor(codePoint, primary) ?? primary;
            if (!ReferenceEquals(face, runFace))
            {
                if (i > runStart) yield return (runStart, i - runStart, runFace);
                runStart = i;
                runFace = face;
            }
            i += width;
        }
        if (text.Length > runStart) yield return (runStart, text.Length - runStart, runFace);
    }

    // Marks, joiners and variation selectors belong to the character before them.
    private static bool StaysWithPrevious(int codePoint)
    {
        if (codePoint is 0x200D or 0x200C || codePoint is >= 0xFE00 and <= 0xFE0F) return true;
        var category = CharUnicodeInfo.GetUnicodeCategory(codePoint);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
    }

    private static bool Covers(SKTypeface face, int codePoint, SKTypeface primary, SKFont primaryFont)
    {
        if (ReferenceEquals(face, primary)) return primaryFont.ContainsGlyph(codePoint);
        using var font = new SKFont(face);
        return font.ContainsGlyph(codePoint);
    }

    private static bool IsWordGap(int codePoint) =>
        codePoint < 0x10000 && (char.IsWhiteSpace((char)codePoint) || char.IsPunctuation((char)codePoint));

    private static SKTypeface? FallbackFor(int codePoint, SKTypeface primary)
    {
        var key = (codePoint, primary);
        if (fallbacks.TryGetValue(key, out var known)) return known;
        var found = SKFontManager.Default.MatchCharacter(null, primary.FontStyle, null, codePoint) ?? installed.Value.Find(codePoint);
        fallbacks[key] = found;
        return found;
    }

    private static SKShaper ShaperFor(SKTypeface typeface)
    {
        if (!shapers.TryGetValue(typeface, out var shaper))
        {
            shaper = new SKShaper(typeface);
            shapers[typeface] = shaper;
        }
        return shaper;
    }
}
