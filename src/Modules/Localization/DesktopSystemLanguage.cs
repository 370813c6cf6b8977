using System.Globalization;

namespace Modules.Localization;

/// <summary>
/// The user's locale on a desktop. On Linux it comes from the POSIX locale variables in their
/// order of precedence (LC_ALL, then LC_MESSAGES, then LANG), whose values look like
/// "de_DE.UTF-8" or "sr_RS@latin"; elsewhere from the user-interface culture. A machine set to
/// the C or POSIX locale, or to none, names no language: that is an ordinary answer (empty), not
/// a failure, since containers and fresh servers run that way.
/// </summary>
public sealed class DesktopSystemLanguage : ISystemLanguage
{
    private static readonly string[] localeVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private readonly Func<string, string?> environment;
    private readonly bool usePosixLocale;
    private readonly Func<CultureInfo> uiCulture;

    public DesktopSystemLanguage()
        : this(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), () => CultureInfo.CurrentUICulture)
    {
    }

    public DesktopSystemLanguage(Func<string, string?> environment, bool usePosixLocale, Func<CultureInfo> uiCulture)
    {
        this.environment = environment;
        this.usePosixLocale = usePosixLocale;
        this.uiCulture = uiCulture;
    }

    public string GetDefaultLanguageCountryPair() =>
        usePosixLocale ? FromPosixLocale() : FromCulture(uiCulture());

    private string FromPosixLocale()
    {
        var locale = localeVariables.Select(environment).FirstOrDefault(value => !string.IsNullOrEmpty(value));
        if (locale is null) return "";

        // language[_territory][.codeset][@modifier]
        var end = locale.IndexOfAny(['.', '@']);
        var name = end < 0 ? locale : locale[..end];
        if (name.Length == 0 || name is "C" or "POSIX") return "";

        var parts = name.Split('_', 2);
        return Join(parts[0], parts.Length > 1 ? parts[1] : "");
    }

    private static string FromCulture(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name)) return "";

        var language = culture.TwoLetterISOLanguageName;
        var country = "";
        if (!culture.IsNeutralCulture)
        {
            try
            {
                country = new RegionInfo(culture.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
                // A culture without a region (a custom one) still has a language.
            }
        }
        return Join(language, country);
    }

    private static string Join(string language, string country) =>
        country.Length == 0 ? language.ToLowerInvariant() : language.ToLowerInvariant() + "_" + country.ToUpperInvariant();
}
