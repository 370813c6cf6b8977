/*
 * Reads the real language files through the same static classes the program uses and compares each
 * table with the English one. The constructor points the static resource source at the files and
 * clears loaded state, the tests then go through Languages or Localization, and Dispose undoes the
 * change. Because that state is static, the class belongs to the shared static-state collection.
 * One list of codes drives the tests that run once per table, and it must be extended whenever a
 * language is added.
 */
using System.Text.RegularExpressions;
using Modules.Localization;
using Modules.Tests.Support;

namespace Modules.Tests.Localization;

/// <summary>The language tables as they ship: every language the start-up may pick has a table
/// with every key the shell looks up, and the same placeholders as the English text.</summary>
[Collection(StaticStateCollection.Name)]
public sealed partial class ShippedTablesTests : IDisposable
{
    /// <summary>Keys the shell's own code asks for.</summary>
    private static readonly string[] requiredKeys =
    [
        "yes", "no", "disconnect-conf", "password_reset_email_sent", "close", "no_connected_account",
        "continue_with_platform", "bad-login", "enter_fail", "create_fail", "no-internet", "btn-retry",
        "app_back_exit_info", "mt-gdpr-1", "mt-gdpr-2", "mt-recommend-reading",
    ];

    /// <summary>
    /// Compared for an exact match with what Languages finds, so a table added without its code
    /// here fails a test, and so does a code without a table.
    /// </summary>
    private static readonly string[] shippedCodes = ["en", "de", "fr", "es", "pt", "pt_BR"];

    private readonly ITextResources previous;

    public ShippedTablesTests()
    {
        // The earlier source is saved before it is replaced. The resets come after the swap, so
        // whatever is loaded next is read from the files.
        previous = LocalizationResources.Current;
        LocalizationResources.Current = new FileTextResources();
        Modules.Localization.Localization.Reset();
        LocalizationSettings.Forget();
    }

    public static TheoryData<string> Codes() => new(shippedCodes);

    [Fact]
    public void The_languages_to_choose_from_are_exactly_the_shipped_tables()
    {
        // Both sides are sorted by ordinal value, so neither the order in which tables are found
        // nor the machine's culture affects the result.
        Assert.Equal(shippedCodes.Order(StringComparer.Ordinal), Languages.GetAllLanguageNames()!.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(shippedCodes.Order(StringComparer.Ordinal), Languages.GetAllCodes().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_fallback_is_a_shipped_language_and_missing_texts_are_marked()
    {
        var settings = LocalizationSettings.instance;

        Assert.NotNull(settings);
        Assert.Contains(settings.defaultLanguageCode, shippedCodes);
        Assert.False(string.IsNullOrWhiteSpace(settings.defaultMissingText));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_table_has_every_key_of_the_fallback_with_the_same_placeholders(string code)
    {
        var english = Languages.Get("en")!;
        var table = Languages.Get(code);

        Assert.NotNull(table);
        Assert.Equal(code, table.code);
        Assert.False(string.IsNullOrWhiteSpace(table.name));
        // Except works one way: it leaves the required keys that the table lacks, and further keys
        // in the table do not matter here.
        Assert.Empty(requiredKeys.Except(table.translatedItems.Keys));
        // This comparison works both ways, so a key that English lacks fails too. It also means
        // the lookup of the English text in the loop below finds every key.
        Assert.Equal(english.translatedItems.Keys.Order(StringComparer.Ordinal), table.translatedItems.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in table.translatedItems)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code}/{key} is empty");
            // The sorted lists are compared with duplicates kept: a translation may move its
            // placeholders around, but one %s where English has two fails.
            Assert.True(Placeholders(english.translatedItems[key]).SequenceEqual(Placeholders(text)), $"{code}/{key} has other placeholders than English: {text}");
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Consent_texts_open_and_close_each_link_once_so_that_every_placeholder_is_replaced(string code)
    {
        var table = Languages.Get(code)!;
        // Stricter than the loop below: this text must hold all three openings, each exactly once,
        // while the other texts need at least one link.
        Assert.Equal(["{link1}", "{link2}", "{link3}"], LinkOpenings(table["mt-gdpr-1"]!));

        foreach (var key in new[] { "mt-gdpr-1", "mt-gdpr-2", "mt-recommend-reading" })
        {
            var text = table[key]!;
            Assert.NotEmpty(LinkOpenings(text));
            foreach (var n in new[] { "1", "2", "3" })
            {
                var open = "{link" + n + "}";
                var close = "{/link" + n + "}";
                // The tag is escaped because braces have a meaning of their own in a regular
                // expression.
                var opens = Regex.Count(text, Regex.Escape(open));
                Assert.True(opens <= 1, $"{code}/{key}: {open} twice would leave the second one in the text");
                // A link that the text does not use must have no closing tag either, so 0 openings
                // require 0 closings.
                Assert.Equal(opens, Regex.Count(text, Regex.Escape(close)));
                if (opens == 1) Assert.True(text.IndexOf(open, StringComparison.Ordinal) < text.IndexOf(close, StringComparison.Ordinal));
            }

            // What the start-up screen does with these texts.
            Modules.Localization.Localization.SetLanguage(code);
            // Openings and closings are passed as ordinary tags, not as links. Each pair replaces
            // one match only, which is why the counts above matter.
            var shown = Modules.Localization.Localization.Translate(key,
            [
                ("{link1}", "<link=tos><style=\"Link\">"), ("{link2}", "<link=privacy><style=\"Link\">"), ("{link3}", "<link=rules><style=\"Link\">"),
                ("{/link1}", "</style></link>"), ("{/link2}", "</style></link>"), ("{/link3}", "</style></link>"),
            ]);
            // Any brace left over is a placeholder that no pair filled, or a line-break marker
            // that was not converted.
            Assert.DoesNotContain("{", shown, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("pt_BR", "Continuar com Google")]
    [InlineData("de", "Weiter mit Google")]
    [InlineData("en", "Continue with Google")]
    public void The_connect_error_header_names_the_platform(string code, string expected)
    {
        Modules.Localization.Localization.SetLanguage(code);

        Assert.Equal(expected, Modules.Localization.Localization.Translate("continue_with_platform", ("{platform}", "Google")));
    }

    /// <summary>
    /// Brazilian Portuguese has a backend code of its own, "br". The regional codes pt_PT and de_AT
    /// are reduced to their language part.
    /// </summary>
    [Theory]
    [InlineData("pt_BR", "br")]
    [InlineData("pt_PT", "pt")]
    [InlineData("de_AT", "de")]
    [InlineData("en", "en")]
    public void Shipped_language_codes_map_to_the_backends_codes(string iso, string server)
    {
        Assert.True(Languages.GetIsoToCustomLangTranslation(iso, out var code));
        Assert.Equal(server, code);
    }

    public void Dispose()
    {
        // Loaded state is cleared along with the source, so the next test in the collection does
        // not see texts or settings read from the files.
        Modules.Localization.Localization.Reset();
        LocalizationSettings.Forget();
        LocalizationResources.Current = previous;
    }

    /// <summary>
    /// Leaves out {br}, so a translation may break its lines elsewhere, and sorts the rest, so word
    /// order may differ. For example, "{link1}a{/link1}{br}%s" gives "%s", "{/link1}", "{link1}".
    /// </summary>
    private static IEnumerable<string> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).Where(p => p != "{br}").Order(StringComparer.Ordinal);

    private static List<string> LinkOpenings(string text) =>
        LinkOpeningPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Finds names in lower-case letters with optional digits, such as {platform} or {/link2}, and
    /// %s. A tag with a capital, hyphen or underscore would go unseen and so uncompared.
    /// </summary>
    [GeneratedRegex(@"\{/?[a-z]+[0-9]*\}|%s")]
    private static partial Regex PlaceholderPattern();

    [GeneratedRegex(@"\{link[0-9]\}")]
    private static partial Regex LinkOpeningPattern();
}
