/*
 * Covers language lookup: mapping ISO codes to server codes, reading the name map and text tables,
 * choosing output paths and turning language packs into tables. The tests read through the
 * Resources object inherited from the fixture, which they change before the call under test and
 * which records requested paths. The class belongs to the static state collection, so it does not
 * run in parallel with other tests of that collection.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Localization;
using Modules.Tests.Support;

namespace Modules.Tests.Localization;

[Collection(StaticStateCollection.Name)]
public sealed class LanguagesTests : LocalizationFixture
{
    /// <summary>
    /// The whole code wins over its language part: "pt_BR" gives "br", not "pt". Both "_" and "-"
    /// separate the parts, as "de-AT" shows, and case matters, so "PT_br" finds nothing.
    /// </summary>
    [Theory]
    [InlineData("pt_BR", true, "br")]
    [InlineData("pt_PT", true, "pt")]
    [InlineData("de-AT", true, "de")]
    [InlineData("de", true, "de")]
    [InlineData("fi_FI", false, null)]
    [InlineData("PT_br", false, null)]
    public void The_server_code_is_that_of_the_whole_code_or_else_of_its_language_part(string iso, bool found, string? server)
    {
        Assert.Equal(found, Languages.GetIsoToCustomLangTranslation(iso, out var code));
        Assert.Equal(server, code);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_code_has_no_server_code_and_the_map_is_not_read(string? iso)
    {
        Assert.False(Languages.GetIsoToCustomLangTranslation(iso, out var code));
        Assert.Null(code);
        // The early exit is shown by the list of requested paths, since a lookup that read the map
        // and found nothing would return the same result.
        Assert.DoesNotContain(Languages.languageIsoToServerPairs, Resources.Requested);
    }

    [Fact]
    public void Without_the_map_there_is_no_server_code()
    {
        Resources.Remove(Languages.languageIsoToServerPairs);
        using var capture = LogCapture.Start();

        Assert.False(Languages.GetIsoToCustomLangTranslation("pt_BR", out _));
        Assert.True(capture.Contains("[Localization] No translation map found", LogLevel.Information));
    }

    [Fact]
    public void The_language_names_come_from_their_map_and_a_missing_map_is_an_error()
    {
        Assert.Equal(["en", "de", "pt", "pt_BR"], Languages.GetAllLanguageNames()?.Keys);

        // Removing the map after a successful read shows that the next call reads it again instead
        // of reusing the earlier names.
        Resources.Remove(Languages.languageNamesPath);
        using var capture = LogCapture.Start();
        Assert.Null(Languages.GetAllLanguageNames());
        Assert.True(capture.Contains("[Localization] Missing LanguageNames file. Returning null", LogLevel.Error));
    }

    [Fact]
    public void All_languages_are_the_texts_of_the_folder_that_name_a_code()
    {
        // One text that cannot be parsed and one without a code are added; both must be left out
        // without spoiling the rest of the list.
        Resources.Add("Localization/Languages/broken", "{ not json")
            .Add("Localization/Languages/nocode", """{"name":"No code","translatedItems":{"a":"b"}}""");

        Assert.Equal(["de", "en"], Languages.GetAllCodes());
        Assert.Equal("Hallo", Languages.GetAllLanguages()[0]["hello"]);
    }

    [Fact]
    public void A_table_gives_its_texts_by_exact_key()
    {
        var table = Languages.Get("en")!;

        Assert.Equal("Hello", table["hello"]);
        // Through the indexer a key in the wrong case gives null, while GetTranslation reports the
        // same miss by returning false.
        Assert.Null(table["HELLO"]);
        Assert.True(table.GetTranslation("hello", out var text));
        Assert.Equal("Hello", text);
        Assert.False(table.GetTranslation("Hello", out _));
    }

    /// <summary>
    /// Null and empty differ here: null selects the default language folder, while an empty
    /// directory gives the bare file name.
    /// </summary>
    [Theory]
    [InlineData("de", null, "Localization/Languages/de.json")]
    [InlineData("de", "", "de.json")]
    [InlineData("pt_BR", "Build/Out", "Build/Out/pt_BR.json")]
    public void Tables_are_written_where_the_build_tooling_expects_them(string code, string? directory, string expected)
    {
        Assert.Equal(expected, Languages.GetPath(code, directory));
    }

    [Fact]
    public void Language_packs_become_tables_in_order_without_the_entry_names()
    {
        // Only keys and values are carried over, so "Yes button" is lost and the table itself has
        // no name. A pack without translations still gives a table, with an empty set of texts.
        var tables = LanguageDefinition.ParseToLanguage(
        [
            new() { language = "fr", translations = [new() { key = "yes", name = "Yes button", value = "Oui" }, new() { key = "no", value = "Non" }] },
            new() { language = "es", translations = [] },
        ]);

        Assert.Equal(["fr", "es"], tables.Select(t => t.code));
        Assert.Equal("Oui", tables[0]["yes"]);
        Assert.Equal("Non", tables[0]["no"]);
        Assert.Null(tables[0].name);
        Assert.Empty(tables[1].translatedItems);
    }

    [Fact]
    public void A_pack_with_a_key_twice_is_refused()
    {
        // A repeated key stops the conversion with an exception, so neither "Oui" nor "Ouais"
        // silently wins.
        Assert.Throws<ArgumentException>(() => LanguageDefinition.ParseToLanguage(
            [new() { language = "fr", translations = [new() { key = "yes", value = "Oui" }, new() { key = "yes", value = "Ouais" }] }]));
    }

    [Fact]
    public void A_key_converts_to_and_from_text()
    {
        // Both assignments rely on implicit conversions, so callers can pass plain text where a
        // key is expected and the other way round.
        LocalizedString key = "btn-retry";
        string text = key;

        Assert.Equal("btn-retry", key.value);
        Assert.Equal("btn-retry", text);
        Assert.Equal("btn-retry", key.ToString());
        // A default value was never given a text, yet it must print as an empty string and not as
        // null.
        Assert.Equal("", default(LocalizedString).ToString());
    }
}
