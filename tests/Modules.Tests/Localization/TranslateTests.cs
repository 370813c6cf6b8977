/*
 * Pins down how Localization turns a key into the text shown. A lookup tries the current language,
 * then the fallback named by the settings record, and ends in a bracketed missing form; line-break
 * markers, tags and links are then worked into a text that was found. The tests also cover what a
 * language switch does to the current language, its listeners and the log. They steer all this by
 * adding or removing entries in the inherited Resources, and share static state, hence the
 * collection.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Localization;
using Modules.Tests.Support;

namespace Modules.Tests.Localization;

[Collection(StaticStateCollection.Name)]
public sealed class TranslateTests : LocalizationFixture
{
    /// <summary>
    /// Counts languageChanged events. xUnit creates a new instance for each test, so it starts at
    /// 0.
    /// </summary>
    private int changes;

    public TranslateTests()
    {
        Modules.Localization.Localization.languageChanged += () => changes++;
    }

    [Fact]
    public void Without_a_language_the_first_lookup_settles_on_the_fallback_silently()
    {
        Assert.Null(Modules.Localization.Localization.currentLanguage);

        Assert.Equal("Only English", Modules.Localization.Localization.Translate("only_en"));

        Assert.Equal("en", Modules.Localization.Localization.currentLanguage?.code);
        // The fallback has become the current language, yet no event was raised: only SetLanguage
        // is expected to notify.
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_key_the_current_language_lacks_comes_from_the_fallback()
    {
        Modules.Localization.Localization.SetLanguage("de");

        Assert.Equal("Hallo", Modules.Localization.Localization.Translate("hello"));
        Assert.Equal("Only English", Modules.Localization.Localization.Translate("only_en"));
        // Borrowing one text from the fallback must not switch the language, or later lookups
        // would come out in English.
        Assert.Equal("de", Modules.Localization.Localization.currentLanguage?.code);
    }

    [Fact]
    public void A_key_missing_everywhere_gives_the_missing_form_untouched_by_tags_and_unlogged()
    {
        using var capture = LogCapture.Start();

        Assert.Equal("[nope] MISSING", Modules.Localization.Localization.Translate("nope"));
        // The key itself contains the tag, yet "{x}" stays: substitution is skipped for the
        // missing form.
        Assert.Equal("[{x}] MISSING", Modules.Localization.Localization.Translate("{x}", ("{x}", "y")));
        // Keys are case-sensitive; "hello" exists, "Hello" does not.
        Assert.Equal("[Hello] MISSING", Modules.Localization.Localization.Translate("Hello"));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Without_a_fallback_table_every_key_is_missing()
    {
        Resources.Remove("Localization/Languages/en");
        using var capture = LogCapture.Start();

        Assert.Equal("[hello] MISSING", Modules.Localization.Localization.Translate("hello"));
        Assert.Null(Modules.Localization.Localization.currentLanguage);
        Assert.True(capture.Contains("[Localization] Missing language code: en", LogLevel.Error));

        // The fallback is tried again once its table is there.
        Resources.Add("Localization/Languages/en", Table("en", "English", ("hello", "Hello")));
        // The failed attempt is not remembered, so this lookup loads the new table without a reset
        // or a SetLanguage call.
        Assert.Equal("Hello", Modules.Localization.Localization.Translate("hello"));
    }

    [Fact]
    public void Without_the_settings_record_there_is_no_fallback_and_the_record_is_asked_for_again()
    {
        Resources.Remove("LocalizationSettings");
        using var capture = LogCapture.Start();

        // The missing text comes from the settings record too, so without the record only the
        // bracketed key and the space remain.
        Assert.Equal("[hello] ", Modules.Localization.Localization.Translate("hello"));
        Assert.Null(LocalizationSettings.instance);

        // One message comes from the lookup and another from reading instance, which shows that a
        // failed load is retried each time.
        Assert.True(capture.Count("[Localization] Could not load LocalizationSettings from Resources. You probably have to create LocalizationSettings in Resources") >= 2);
        Assert.All(capture.Lines, line => Assert.Equal(LogLevel.Error, line.Level));
        Resources.Add("LocalizationSettings", """{"defaultLanguageCode":"en","defaultMissingText":"MISSING"}""");
        Assert.Equal("en", LocalizationSettings.instance?.defaultLanguageCode);
    }

    [Fact]
    public void Both_line_break_markers_become_line_feeds()
    {
        Assert.Equal("A\nB\nC", Modules.Localization.Localization.Translate("lines"));
    }

    /// <summary>
    /// In these literals "\\n" is a backslash followed by the letter n, the stored marker, while
    /// "\n" is a real line feed. With two backslashes before the n, the first stays and the second
    /// forms the marker. Two markers in a row give two line feeds.
    /// </summary>
    [Theory]
    [InlineData("A{br}B\\nC", "A\nB\nC")]
    [InlineData("{br}{br}", "\n\n")]
    [InlineData("\\n", "\n")]
    [InlineData("a\\\\nb", "a\\\nb")]
    [InlineData("no breaks {b r}", "no breaks {b r}")]
    public void Line_break_markers_keep_empty_pieces(string stored, string shown)
    {
        Resources.Add("Localization/Languages/en", Table("en", "English", ("k", stored)));

        Assert.Equal(shown, Modules.Localization.Localization.Translate("k"));
    }

    [Fact]
    public void A_tag_replaces_its_first_match_only()
    {
        Assert.Equal("Wait 30 or %s minutes", Modules.Localization.Localization.Translate("wait", [("%s", "30")]));
        // The same tag twice fills both places: the first pair uses up the first %s, so the second
        // pair finds the remaining one.
        Assert.Equal("Wait 30 or 40 minutes", Modules.Localization.Localization.Translate("wait", ("%s", "30"), ("%s", "40")));
    }

    [Fact]
    public void Tags_apply_in_order_each_on_the_previous_result()
    {
        // {a} becomes {b}, which the next pair turns into x. In the opposite order the result
        // would be {b}.
        Assert.Equal("x", Modules.Localization.Localization.SubstituteTags("{a}", [("{a}", "{b}"), ("{b}", "x")]));
        Assert.Equal("Continue with Email", Modules.Localization.Localization.SubstituteTags("Continue with {platform}", [("{platform}", "Email")]));
    }

    [Fact]
    public void Every_span_of_a_link_tag_becomes_an_underlined_link_with_its_own_words()
    {
        // Unlike a tag, which replaces one match, a single link pair covers both spans, and each
        // keeps the words between its own markers.
        var text = Modules.Localization.Localization.Translate("links", null, [("{link1}", "https://example.com/tos")]);

        Assert.Equal("<link=\"https://example.com/tos\"><u>one</u></link> and <link=\"https://example.com/tos\"><u>two</u></link>", text);
    }

    [Fact]
    public void Tags_come_before_links()
    {
        Resources.Add("Localization/Languages/en", Table("en", "English", ("k", "{open}terms{/link} of {game}")));

        // The tag pass turns {open} into {link1}, which the link pass then recognises. Were links
        // handled first, {link1} would be left in the text.
        var text = Modules.Localization.Localization.Translate("k", [("{open}", "{link1}"), ("{game}", "Korvali")], [("{link1}", "u")]);

        Assert.Equal("<link=\"u\"><u>terms</u></link> of Korvali", text);
    }

    [Fact]
    public void Switching_to_another_language_tells_listeners_once()
    {
        Modules.Localization.Localization.SetLanguage("de");
        // Asking for the language that is already current raises no second event.
        Modules.Localization.Localization.SetLanguage("de");

        Assert.Equal(1, changes);
        Assert.Equal("de", Modules.Localization.Localization.currentLanguage?.code);
    }

    [Fact]
    public void Switching_to_a_language_without_a_table_leaves_none_and_tells_nobody()
    {
        Modules.Localization.Localization.SetLanguage("de");
        using var capture = LogCapture.Start();

        Modules.Localization.Localization.SetLanguage("xx");

        Assert.Null(Modules.Localization.Localization.currentLanguage);
        // The one event is from the switch to German; the failed switch adds none, although it
        // clears the current language.
        Assert.Equal(1, changes);
        Assert.True(capture.Contains("[Localization] Missing language code: xx", LogLevel.Error));
        Assert.Equal("Hello", Modules.Localization.Localization.Translate("hello"));
        Assert.Equal("en", Modules.Localization.Localization.currentLanguage?.code);
    }

    [Fact]
    public void Every_switch_reads_the_table_again()
    {
        Modules.Localization.Localization.SetLanguage("de");
        // The table is replaced between the two switches, so a copy kept from earlier would still
        // say "Hello".
        Resources.Add("Localization/Languages/en", Table("en", "English", ("hello", "Hello again")));
        Modules.Localization.Localization.SetLanguage("en");

        Assert.Equal("Hello again", Modules.Localization.Localization.Translate("hello"));
    }
}
