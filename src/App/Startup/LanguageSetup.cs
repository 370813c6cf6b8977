using App.AccountStore;
using App.Settings;
using Engine.UI;
using Modules.Localization;

namespace App.Startup;

/// <summary>The start-up's language choice and the consent texts with their links.</summary>
public static class LanguageSetup
{
    private const string LinkEnd = "</style></link>";

    /// <summary>The active account's language when it has one; otherwise the system language
    /// when the app ships it, whole or by its part before "_"; otherwise the default stays.</summary>
    public static void SetupDefaultLanguage() => Localization.SelectStartLanguage(Accounts.activeAccount?.lang);

    /// <summary>The translation of <paramref name="translationKey"/> with its three link spans
    /// turned into links to the terms, the privacy policy and the game rules.</summary>
    public static string LinkedText(string translationKey, URLSettings? urls)
    {
        var text = Localization.Translate(translationKey);
        return text
            .Replace("{link1}", LinkStart(urls?.termsOfServiceURL), StringComparison.Ordinal)
            .Replace("{link2}", LinkStart(urls?.privacyPolicyURL), StringComparison.Ordinal)
            .Replace("{link3}", LinkStart(urls?.gameRulesURL), StringComparison.Ordinal)
            .Replace("{/link1}", LinkEnd, StringComparison.Ordinal)
            .Replace("{/link2}", LinkEnd, StringComparison.Ordinal)
            .Replace("{/link3}", LinkEnd, StringComparison.Ordinal);
    }

    /// <summary>Shows <see cref="LinkedText"/> of the key in <paramref name="label"/>.</summary>
    public static void FillUrlLinks(RichTextLabel label, string translationKey)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Text = LinkedText(translationKey, URLSettings.instance);
    }

    private static string LinkStart(string? url) => "<link=" + (url ?? "") + "><style=\"Link\">";
}
