/*
 * Checks how a component that LocalizedText attaches to a label keeps the label in step with the
 * current language. Each test attaches a key, adds the label to a scene graph and reads the
 * label's text back, so translation is seen through the scene's show, hide and destroy handling.
 * No test adds a table of its own, so keys such as "hello" and "wait" must exist before a test
 * runs.
 */
using Engine.Scene;
using Engine.UI;
using Modules.Localization;
using Modules.Tests.Support;
using static Modules.Localization.LocalizedText;

namespace Modules.Tests.Localization;

[Collection(StaticStateCollection.Name)]
public sealed class LocalizedTextTests : LocalizationFixture
{
    private readonly SceneGraph scene = new();

    [Fact]
    public void A_shown_label_is_translated_at_once_and_again_when_the_language_changes()
    {
        var label = new Label();
        var text = LocalizedText.Attach(label, "hello");
        scene.Add(label);
        Assert.Equal("Hello", label.Text);
        Assert.Same(label, text.textField);

        // The class name is written in full because a plain Localization in this namespace would
        // mean the namespace Modules.Tests.Localization.
        Modules.Localization.Localization.SetLanguage("de");

        Assert.Equal("Hallo", label.Text);
        Assert.Equal("Hallo", text.translatedText);
    }

    [Fact]
    public void A_hidden_label_waits_until_it_is_shown_and_a_removed_one_is_left_alone()
    {
        var label = new Label();
        LocalizedText.Attach(label, "hello");
        scene.Add(label);
        label.SetActive(false);

        Modules.Localization.Localization.SetLanguage("de");
        // While hidden, the label keeps the text of the old language; only the SetActive(true)
        // below brings in the German one.
        Assert.Equal("Hello", label.Text);
        label.SetActive(true);
        Assert.Equal("Hallo", label.Text);

        label.Destroy();
        scene.ProcessDestroys();
        // The marker text shows whether anything still listens: a component that survived the
        // destroy would write "Hello" over it on the switch to English.
        label.Text = "gone";
        Modules.Localization.Localization.SetLanguage("en");
        Assert.Equal("gone", label.Text);
    }

    /// <summary>
    /// The text for "wait" has two %s tags and each case passes one pair, so the second tag stays.
    /// "hello" comes out as "Hello" only where its pair asks for translation.
    /// </summary>
    public static TheoryData<TagTextPair, string> Pairs => new()
    {
        { new TagTextPair("%s", "30"), "Wait 30 or %s minutes" },
        { new TagTextPair("%s", "hello", translateValue: true), "Wait Hello or %s minutes" },
        { new TagTextPair("%s", "hello", translateValue: false), "Wait hello or %s minutes" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Configured_pairs_fill_the_tags_with_their_values_translated_when_asked(TagTextPair pair, string expected)
    {
        var label = new Label();
        LocalizedText.Attach(label, "wait", pair);
        scene.Add(label);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void New_key_and_pairs_replace_the_old_ones_and_links_become_rich_text_links()
    {
        var label = new RichTextLabel();
        var text = LocalizedText.Attach(label, "hello");
        scene.Add(label);

        text.TranslateTextField("links", null, [("{link1}", "https://korvali.example/rules")]);

        Assert.Equal("one and two", label.PlainText);
        Assert.Equal(["https://korvali.example/rules", "https://korvali.example/rules"], label.Links.Select(l => l.Id));
        // The new key and pairs stay for later language changes.
        Modules.Localization.Localization.SetLanguage("de");
        // A return to the first key would show "Hallo" here, and lost link pairs would leave the
        // raw link tags in the text.
        Assert.Equal("one and two", label.PlainText);
    }

    [Fact]
    public void A_pair_converts_to_its_untranslated_tag_and_text()
    {
        (string, string) converted = new TagTextPair("{platform}", "email", translateValue: true);
        // The translateValue flag is dropped by the conversion, so "email" stays as written even
        // though the pair asks for translation.
        Assert.Equal(("{platform}", "email"), converted);
    }
}
