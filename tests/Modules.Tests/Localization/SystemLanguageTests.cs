/*
 * Covers how the start language is found. A test puts a language source into the static
 * Localization.SystemLanguage, calls GetSystemLanguage or SelectStartLanguage, and checks the
 * result, the static currentLanguage or the captured log lines. DesktopSystemLanguage gets its
 * variable lookup and culture as delegates, so the machine's own locale plays no part. As this
 * state is static, the source must be set before the call, and the class sits in a collection
 * whose tests do not run in parallel with one another.
 */
using System.Globalization;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Localization;
using Modules.Tests.Support;

namespace Modules.Tests.Localization;

[Collection(StaticStateCollection.Name)]
public sealed class SystemLanguageTests : LocalizationFixture
{
    /// <summary>
    /// Stands in for the device: it returns the given code, or throws when that is null, which is
    /// how the tests reach the failed-query path.
    /// </summary>
    private sealed class FixedSystemLanguage(string? answer) : ISystemLanguage
    {
        public string GetDefaultLanguageCountryPair() =>
            answer ?? throw new InvalidOperationException("no locale");
    }

    /// <summary>LC_ALL, LC_MESSAGES, LANG, and the device language they give (null: none).</summary>
    public static TheoryData<string?, string?, string?, string?> PosixLocales() => new()
    {
        { null, null, "pt_BR.UTF-8", "pt_BR" },
        { "", "", "de_DE", "de_DE" },
        { "fr_CA.UTF-8", "de_DE.UTF-8", "en_US.UTF-8", "fr_CA" },
        { null, "es_ES@euro", "en_US", "es_ES" },
        { null, null, "sr_RS.UTF-8@latin", "sr_RS" },
        { null, null, "de", "de" },
        { null, null, "C.UTF-8", null },
        { "POSIX", null, "de_DE", null },
        { null, null, null, null },
    };

    /// <summary>
    /// The first variable with text wins, in the order LC_ALL, LC_MESSAGES, LANG; null and "" both
    /// count as unset. Encoding and modifier are cut off, so sr_RS.UTF-8@latin gives sr_RS. POSIX
    /// in LC_ALL still wins over de_DE in LANG and gives null.
    /// </summary>
    [Theory]
    [MemberData(nameof(PosixLocales))]
    public void On_linux_the_device_language_comes_from_the_locale_variables(string? all, string? messages, string? lang, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Modules.Localization.Localization.SystemLanguage = new DesktopSystemLanguage(
            name => environment.GetValueOrDefault(name), usePosixLocale: true, () => CultureInfo.InvariantCulture);

        Assert.Equal(expected, Modules.Localization.Localization.GetSystemLanguage());
    }

    /// <summary>
    /// Culture names use a hyphen and the result an underscore: de-AT becomes de_AT. The empty name
    /// is the invariant culture, which gives null.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "pt_BR")]
    [InlineData("de-AT", "de_AT")]
    [InlineData("fr", "fr")]
    [InlineData("", null)]
    public void Elsewhere_the_device_language_is_the_user_interface_culture(string culture, string? expected)
    {
        // The lookup answers each name with the same odd locale, so reading a variable on this
        // path would show in the result.
        Modules.Localization.Localization.SystemLanguage = new DesktopSystemLanguage(
            _ => "ignored_IGNORED", usePosixLocale: false, () => CultureInfo.GetCultureInfo(culture));

        Assert.Equal(expected, Modules.Localization.Localization.GetSystemLanguage());
    }

    [Theory]
    [InlineData("C.UTF-8")]
    [InlineData("POSIX")]
    [InlineData(null)]
    public void A_locale_that_names_no_language_is_one_clean_line_with_no_stack_trace(string? lang)
    {
        Modules.Localization.Localization.SystemLanguage = new DesktopSystemLanguage(
            name => name == "LANG" ? lang : null, usePosixLocale: true, () => CultureInfo.InvariantCulture);
        using var capture = LogCapture.Start();

        Modules.Localization.Localization.SelectStartLanguage(null);

        // Single also fails on a second line, so neither a warning nor a trace may accompany this
        // one.
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Equal("[Localization] - Using System lang: none (the device names no language; the default is used)", line.Message);
        Assert.Null(Modules.Localization.Localization.currentLanguage);
    }

    [Fact]
    public void A_failed_query_is_logged_as_information_and_gives_no_language()
    {
        Modules.Localization.Localization.SystemLanguage = new FixedSystemLanguage(null);
        using var capture = LogCapture.Start();

        Assert.Null(Modules.Localization.Localization.GetSystemLanguage());

        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Information, line.Level);
        // Only the start is compared, which leaves open what follows the exception's message.
        Assert.StartsWith("[Localization] GetSystemLanguage thrown System.InvalidOperationException: no locale", line.Message);
    }

    /// <summary>
    /// The whole code is tried before its language part: pt_BR has its own table, while pt_PT has
    /// none and falls back to pt. An account language goes before the device's, and an empty one
    /// counts as none.
    /// </summary>
    [Theory]
    [InlineData(null, "pt_BR", "pt_BR")]
    [InlineData(null, "pt_PT", "pt")]
    [InlineData("", "de_CH", "de")]
    [InlineData(null, "fi_FI", null)]
    [InlineData(null, null, null)]
    [InlineData("pt", "de_DE", "pt")]
    public void The_start_language_is_the_accounts_or_the_devices_whole_code_or_its_language_part(string? account, string? device, string? chosen)
    {
        Modules.Localization.Localization.SystemLanguage = new FixedSystemLanguage(device);
        Resources.Add("Localization/Languages/pt", Table("pt", "Português", ("hello", "Olá")))
            .Add("Localization/Languages/pt_BR", Table("pt_BR", "Português (Brasil)", ("hello", "Oi")));
        using var capture = LogCapture.Start();

        Modules.Localization.Localization.SelectStartLanguage(account);

        Assert.Equal(chosen, Modules.Localization.Localization.currentLanguage?.code);
        // The line names the code the device reported, not the one chosen: for pt_PT it says pt_PT
        // although pt is selected.
        var expectedLine = string.IsNullOrEmpty(account)
            ? "[Localization] - Using System lang: " + (device ?? "none (the device names no language; the default is used)")
            : "[Localization] - Using account lang: " + account;
        Assert.True(capture.Contains(expectedLine), string.Join(" | ", capture.Messages));
    }
}
