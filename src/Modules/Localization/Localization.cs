using System.Text.RegularExpressions;
using Engine.Logging;

namespace Modules.Localization;

/// <summary>
/// Translation of every user-visible text by key: the current language first, then the fallback
/// language, with line-break, tag and link markup applied to the result.
/// </summary>
public static class Localization
{
    private const string LineBreakEscape = "\\n";
    private const string LineBreakTag = "{br}";

    private static Language? fallback;
    private static ISystemLanguage? systemLanguage;

    /// <summary>The language texts are taken from first; none until a language has been set or a
    /// lookup had to fall back.</summary>
    public static Language? currentLanguage { get; private set; }

    /// <summary>Raised after a switch to another language succeeded.</summary>
    public static event Action? languageChanged;

    /// <summary>The language whose table answers keys the current one lacks; loaded on first use
    /// and tried again on the next use while it cannot be loaded.</summary>
    public static Language? fallbackLanguage
    {
        get
        {
            if (fallback is not null) return fallback;
            var code = FALLBACK_LANG;
            if (code is not null) fallback = Languages.Get(code);
            return fallback;
        }
        set => fallback = value;
    }

    /// <summary>Where the device language comes from; the desktop locale unless replaced.</summary>
    public static ISystemLanguage SystemLanguage
    {
        get => systemLanguage ??= new DesktopSystemLanguage();
        set => systemLanguage = value;
    }

    private static string? FALLBACK_LANG => LocalizationSettings.instance?.defaultLanguageCode;

    private static string MISSING_TEXT => LocalizationSettings.instance?.defaultMissingText ?? "";

    public static string Translate(string key, IReadOnlyList<(string, string)>? tagPairs = null, IReadOnlyList<(string, string)>? linkPairs = null)
    {
        if (currentLanguage is null || !currentLanguage.GetTranslation(key, out var text))
        {
            var fallbackTable = fallbackLanguage;
            if (fallbackTable is null) return MissingText(key);
            // The first lookup without a chosen language settles on the fallback; that is not a
            // switch anybody asked for, so nobody is told.
            currentLanguage ??= fallbackTable;
            if (!fallbackTable.GetTranslation(key, out text)) return MissingText(key);
        }

        text = text.Replace(LineBreakEscape, "\n", StringComparison.Ordinal)
            .Replace(LineBreakTag, "\n", StringComparison.Ordinal);
        if (tagPairs is not null) text = SubstituteTags(text, tagPairs);
        if (linkPairs is not null) text = SubstituteLinks(text, linkPairs);
        return text;
    }

    public static string Translate(string key, params (string tag, string text)[] tagTextPairs) =>
        Translate(key, tagTextPairs, null);

    /// <summary>Replaces the first match of each tag, pair after pair. Tags are regular
    /// expressions; placeholders such as "{platform}" or "%s" match themselves.</summary>
    public static string SubstituteTags(string input, IReadOnlyList<(string, string)> tagPairs)
    {
        foreach (var (tag, replacement) in tagPairs)
            input = new Regex(tag).Replace(input, replacement, 1);
        return input;
    }

    /// <summary>Turns every "tag words{/link}" span into an underlined link whose id is the
    /// url.</summary>
    public static string SubstituteLinks(string input, IReadOnlyList<(string, string)> linkPairs)
    {
        foreach (var (linkTag, url) in linkPairs)
            input = Regex.Replace(input, linkTag + "(.*?){/link}", "<link=\"" + url + "\"><u>$1</u></link>");
        return input;
    }

    public static void SetLanguage(string languageCode)
    {
        if (currentLanguage is not null && currentLanguage.code == languageCode) return;
        currentLanguage = Languages.Get(languageCode);
        if (currentLanguage is not null) languageChanged?.Invoke();
    }

    /// <summary>The device language as language and country joined by "_", or null when the
    /// device does not say.</summary>
    public static string? GetSystemLanguage()
    {
        try
        {
            var pair = SystemLanguage.GetDefaultLanguageCountryPair();
            return string.IsNullOrEmpty(pair) ? null : pair;
        }
        catch (Exception e)
        {
            Log.Info(string.Format("[Localization] GetSystemLanguage thrown {0}", e));
            return null;
        }
    }

    /// <summary>The first language of a run: the account's language when it has one, otherwise
    /// the device language if the app ships it (whole, or its language part), otherwise none, so
    /// that the first lookup settles on the fallback.</summary>
    public static void SelectStartLanguage(string? accountLanguage)
    {
        if (!string.IsNullOrEmpty(accountLanguage))
        {
            Log.Info("[Localization] - Using account lang: " + accountLanguage);
            SetLanguage(accountLanguage);
            return;
        }

        var system = GetSystemLanguage();
        Log.Info("[Localization] - Using System lang: " + (string.IsNullOrEmpty(system) ? NoSystemLanguage : system));
        if (string.IsNullOrEmpty(system)) return;

        var names = Languages.GetAllLanguageNames();
        if (names is null) return;
        if (names.ContainsKey(system))
        {
            SetLanguage(system);
            return;
        }

        var languagePart = system.Split('_')[0];
        if (names.ContainsKey(languagePart)) SetLanguage(languagePart);
    }

    private const string NoSystemLanguage = "none (the device names no language; the default is used)";

    private static string MissingText(string key) => "[" + key + "] " + MISSING_TEXT;

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void Reset()
    {
        currentLanguage = null;
        fallback = null;
        systemLanguage = null;
        languageChanged = null;
    }
}
