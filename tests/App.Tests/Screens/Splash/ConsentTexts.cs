using App.Screens.Splash;
using App.Settings;
using Modules.Localization;

namespace App.Tests.Screens.Splash;

/// <summary>The consent texts as the start-up fills them: the translation with its link tags
/// replaced by links to the terms, the privacy policy and the game rules, styled "Link".</summary>
public static class ConsentTexts
{
    public static string Fill(string key)
    {
        var urls = URLSettings.instance!;
        var text = Localization.Translate(key);
        foreach (var (tag, url) in new[] { ("1", urls.termsOfServiceURL), ("2", urls.privacyPolicyURL), ("3", urls.gameRulesURL) })
        {
            text = text.Replace("{link" + tag + "}", "<link=" + url + "><style=\"Link\">", StringComparison.Ordinal)
                .Replace("{/link" + tag + "}", "</style></link>", StringComparison.Ordinal);
        }
        return text;
    }

    public static void FillAll(ConsentView view)
    {
        view.consentText.Text = Fill("mt-gdpr-1");
        view.additionalDataText.Text = Fill("mt-gdpr-2");
        view.personalizationRecommendationText.Text = Fill("mt-recommend-reading");
    }
}
