using Engine.Logging;
using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// The fonts installed on this machine, for characters the shipped font lacks (CJK, Arabic,
/// emoji, ...). Skia's font manager answers this where the platform's font service is built in;
/// the Linux build we ship has none (it asks fontconfig nothing), so the font folders are read
/// here instead. Files are only listed up front; a file is opened the first time it may hold a
/// character, fonts made for the character's script first, and kept open after that.
/// </summary>
internal sealed class SystemFontCatalogue
{
    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    private static readonly (int First, int Last, string[] Preferred)[] ScriptHints =
    [
        (0x0600, 0x08FF, ["NotoSansArabic-", "NotoNaskhArabic-", "NotoKufiArabic-", "DejaVuSans."]),
        (0xFB50, 0xFDFF, ["NotoSansArabic-", "NotoNaskhArabic-", "DejaVuSans."]),
        (0xFE70, 0xFEFF, ["NotoSansArabic-", "NotoNaskhArabic-", "DejaVuSans."]),
        (0x0590, 0x05FF, ["NotoSansHebrew-", "DejaVuSans."]),
        (0x1100, 0x11FF, ["NotoSansCJK-", "NotoSerifCJK-"]),
        (0x2E80, 0x9FFF, ["NotoSansCJK-", "NotoSerifCJK-", "DroidSansFallback", "wqy"]),
        (0xA960, 0xA97F, ["NotoSansCJK-"]),
        (0xAC00, 0xD7FF, ["NotoSansCJK-", "NotoSerifCJK-"]),
        (0xF900, 0xFAFF, ["NotoSansCJK-", "NotoSerifCJK-"]),
        (0xFE30, 0xFE4F, ["NotoSansCJK-"]),
        (0xFF00, 0xFFEF, ["NotoSansCJK-"]),
        (0x20000, 0x3FFFF, ["NotoSansCJK-", "NotoSerifCJK-"]),
        (0x2300, 0x23FF, ["NotoColorEmoji", "NotoSansSymbols2-", "NotoSansSymbols-", "DejaVuSans."]),
        (0x2600, 0x27BF, ["NotoColorEmoji", "NotoSansSymbols2-", "NotoSansSymbols-", "DejaVuSans."]),
        (0x2B00, 0x2BFF, ["NotoColorEmoji", "NotoSansSymbols2-", "DejaVuSans."]),
        (0x1F000, 0x1FAFF, ["NotoColorEmoji", "NotoSansSymbols2-", "NotoSansSymbols-"]),
    ];

    private static readonly string[] GeneralPreferred = ["NotoSans-Regular", "DejaVuSans.", "NotoSans"];

    private readonly object gate = new();
    private readonly IReadOnlyList<string> folders;
    private List<string>? files;
    private readonly Dictionary<string, SKTypeface?> opened = [];
    private readonly Dictionary<int, SKTypeface?> found = [];

    public SystemFontCatalogue(IReadOnlyList<string> folders) => this.folders = folders;

    /// <summary>The font folders of this platform, the user's own first.</summary>
    public static SystemFontCatalogue ForThisMachine() => new(DefaultFolders());

    /// <summary>How many font files the folders hold.</summary>
    public int FileCount
    {
        get
        {
            lock (gate) return Files().Count;
        }
    }

    /// <summary>An installed typeface that draws <paramref name="codePoint"/>, or null when none does.</summary>
    public SKTypeface? Find(int codePoint)
    {
        lock (gate)
        {
            if (found.TryGetValue(codePoint, out var known)) return known;
            SKTypeface? match = null;
            foreach (var path in Candidates(codePoint))
            {
                if (Open(path) is not { } face) continue;
                using var font = new SKFont(face);
                if (!font.ContainsGlyph(codePoint)) continue;
                match = face;
                break;
            }
            found[codePoint] = match;
            return match;
        }
    }

    private IEnumerable<string> Candidates(int codePoint)
    {
        var all = Files();
        var preferred = ScriptHints.FirstOrDefault(h => codePoint >= h.First && codePoint <= h.Last).Preferred ?? GeneralPreferred;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prefix in preferred)
        {
            // Regular weights before the others, so a fallback looks like body text.
            foreach (var path in all.Where(p => Path.GetFileName(p).StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                         .OrderBy(p => Path.GetFileName(p).Contains("Regular", StringComparison.OrdinalIgnoreCase) ? 0 : 1))
                if (seen.Add(path)) yield return path;
        }
        foreach (var path in all.OrderBy(p => Path.GetFileName(p).Contains("Regular", StringComparison.OrdinalIgnoreCase) ? 0 : 1))
            if (seen.Add(path)) yield return path;
    }

    private SKTypeface? Open(string path)
    {
        if (opened.TryGetValue(path, out var face)) return face;
        try
        {
            face = SKTypeface.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            face = null;
        }
        if (face is null) Log.Warning("Font file '" + path + "' could not be read; it is skipped");
        opened[path] = face;
        return face;
    }

    private List<string> Files()
    {
        if (files is not null) return files;
        files = [];
        foreach (var folder in folders.Where(Directory.Exists))
        {
            try
            {
                files.AddRange(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                    .Where(p => FontExtensions.Contains(Path.GetExtension(p), StringComparer.OrdinalIgnoreCase))
                    .Order(StringComparer.Ordinal));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Font folder '" + folder + "' could not be read: " + e.Message);
            }
        }
        return files;
    }

    private static List<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return [Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"),
                Environment.GetFolderPath(Environment.SpecialFolder.Fonts)];
        if (OperatingSystem.IsMacOS())
            return [Path.Combine(home, "Library", "Fonts"), "/Library/Fonts", "/System/Library/Fonts"];
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        return [Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts"), "/usr/local/share/fonts", "/usr/share/fonts"];
    }
}
