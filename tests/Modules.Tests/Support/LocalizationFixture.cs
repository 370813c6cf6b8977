/*
 * Base class that gives each localisation test a known set of tables. Its constructor runs before
 * that of the derived class, swaps the global resource source for an in-memory one and drops what
 * the facade and its settings hold. Derived tests may then replace tables before choosing a
 * language. Dispose drops the cached state again and puts the earlier source back.
 */
using System.Text.Json;
using Modules.Localization;

namespace Modules.Tests.Support;

/// <summary>The localisation facade as in a fresh process, reading its tables from memory: an
/// English fallback, a German table and the two name maps.</summary>
public class LocalizationFixture : IDisposable
{
    private readonly ITextResources previous;

    protected LocalizationFixture()
    {
        // Remembered before the swap, because Dispose has to hand this source back to whatever
        // runs next.
        previous = LocalizationResources.Current;
        Resources = new InMemoryTextResources()
            .Add("LocalizationSettings", """{"defaultLanguageCode":"en","defaultMissingText":"MISSING"}""")
            .Add("Localization/Languages/en", Table("en", "English",
                ("hello", "Hello"), ("only_en", "Only English"), ("lines", "A{br}B\\nC"),
                ("wait", "Wait %s or %s minutes"), ("links", "{link1}one{/link} and {link1}two{/link}")))
            .Add("Localization/Languages/de", Table("de", "Deutsch", ("hello", "Hallo")))
            .Add("Localization/Languages/Names/LanguageNames", """{"en":"English","de":"Deutsch","pt":"Português","pt_BR":"Português (Brasil)"}""")
            .Add("Localization/Languages/Names/IsoServerLanguagePairs", """{"pt_BR":"br","pt":"pt","de":"de"}""");
        LocalizationResources.Current = Resources;
        // Both caches are emptied after the new source is in place, so anything loaded from here
        // on comes from the tables above.
        Modules.Localization.Localization.Reset();
        LocalizationSettings.Forget();
    }

    protected InMemoryTextResources Resources { get; }

    /// <summary>
    /// Serialising keeps special characters intact: the C# literal "B\\nC" holds a backslash and an
    /// n, and reading the JSON gives those two characters back, not a line break.
    /// </summary>
    protected static string Table(string code, string name, params (string Key, string Text)[] items) =>
        JsonSerializer.Serialize(new
        {
            code,
            name,
            translatedItems = items.ToDictionary(item => item.Key, item => item.Text),
        });

    public void Dispose()
    {
        Modules.Localization.Localization.Reset();
        LocalizationSettings.Forget();
        LocalizationResources.Current = previous;
        GC.SuppressFinalize(this);
    }
}
