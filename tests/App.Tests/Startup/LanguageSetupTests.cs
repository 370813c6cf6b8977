/*
 * Checks how the start-up picks its language and how it turns the placeholders in the consent text
 * into links. Localization is static, so the constructor resets it and plugs in a system language
 * that each case can set, and Dispose resets it again for the tests that follow. The account and
 * the system language must be set before SetupDefaultLanguage runs, as it reads them to make its
 * choice.
 */
using App.AccountStore;
using App.Backend;
using App.Startup;
using App.Tests.Game;
using Engine.Logging;
using Engine.UI;
using Modules.Localization;

namespace App.Tests.Startup;

public sealed class LanguageSetupTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly StartupFixture.FixedSystemLanguage system = new();

    public LanguageSetupTests()
    {
        Localization.Reset();
        Localization.SystemLanguage = system;
    }

    public void Dispose()
    {
        Localization.Reset();
        game.Dispose();
    }

    /// <summary>
    /// "pt_BR" is found whole, while "pt_PT" is not and falls back to its language part "pt". For
    /// "xx_YY" neither form is known, so nothing is chosen. An empty account language counts as
    /// none.
    /// </summary>
    public static TheoryData<string?, string?, string?> Cases => new()
    {
        // the active account's language, the system's, the language chosen (none: the default stays)
        { null, "pt_BR", "pt_BR" },
        { null, "pt_PT", "pt" },
        { null, "de_AT", "de" },
        { null, "xx_YY", null },
        { null, "", null },
        { null, null, null },
        { "fr", "pt_BR", "fr" },
        { "", "es_ES", "es" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_account_language_comes_first_then_the_system_language_whole_or_by_its_language_part(string? accountLanguage, string? systemLanguage, string? chosen)
    {
        // Null means no account at all; an empty string still makes an active account, one without
        // a language.
        if (accountLanguage is not null)
        {
            var account = Accounts.AddOrUpdate(new LoginResponse { id_user = "7", name = "Mara", uuid = "u-7", lang = accountLanguage }, true, true);
            account.active = true;
        }
        system.Answer = systemLanguage;
        using var log = LogCapture.Start();

        LanguageSetup.SetupDefaultLanguage();

        Assert.Equal(chosen, Localization.currentLanguage?.code);
        // The log names the language that was asked for, not the one chosen: "xx_YY" is logged
        // although no language is set from it.
        Assert.Contains(log.Messages, m => string.IsNullOrEmpty(accountLanguage)
            ? m == "[Localization] - Using System lang: " + (string.IsNullOrEmpty(systemLanguage) ? "none (the device names no language; the default is used)" : systemLanguage)
            : m == "[Localization] - Using account lang: " + accountLanguage);
    }

    [Fact]
    public void The_consent_texts_link_the_terms_the_privacy_policy_and_the_game_rules()
    {
        Localization.SetLanguage("en");
        var urls = new App.Settings.URLSettings { termsOfServiceURL = "https://terms.example/t", privacyPolicyURL = "https://privacy.example/p" };
        var template = Localization.Translate("mt-gdpr-1");
        // Without a placeholder in the template the replacements below would change nothing, and
        // the comparison would pass on a text with no links.
        Assert.Contains("{link1}", template, StringComparison.Ordinal);

        var text = LanguageSetup.LinkedText("mt-gdpr-1", urls);

        // Built from the translated template, so rewording the text does not break the test. The
        // style opens inside the link and must therefore close before it. The rules address is not
        // set above, so the settings' own default is expected.
        var expected = template
            .Replace("{link1}", "<link=https://terms.example/t><style=\"Link\">", StringComparison.Ordinal)
            .Replace("{link2}", "<link=https://privacy.example/p><style=\"Link\">", StringComparison.Ordinal)
            .Replace("{link3}", "<link=" + urls.gameRulesURL + "><style=\"Link\">", StringComparison.Ordinal)
            .Replace("{/link1}", "</style></link>", StringComparison.Ordinal)
            .Replace("{/link2}", "</style></link>", StringComparison.Ordinal)
            .Replace("{/link3}", "</style></link>", StringComparison.Ordinal);
        Assert.Equal(expected, text);
        // The label reads the link and hands its address on when it is pressed.
        var label = new RichTextLabel(text);
        Assert.Contains(label.Links, l => l.Id == "https://terms.example/t");
    }
}
