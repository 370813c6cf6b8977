using Engine.Text;

namespace Engine.Tests.UI;

/// <summary>Names and messages in scripts the shipped font lacks are drawn with a system font that has them.</summary>
public class FallbackFontTests
{
    public static TheoryData<string, string> ForeignTexts => new()
    {
        { "Chinese", "王小明" },
        { "Japanese", "さくら FC" },
        { "Korean", "김민준" },
        { "Arabic", "محمد علي" },
        { "Emoji", "Striker \u26BD\U0001F3C6" },
    };

    [Theory]
    [MemberData(nameof(ForeignTexts))]
    public void Every_character_gets_a_real_glyph_from_some_font(string script, string text)
    {
        var shaped = TextShaper.Shape(text, Fonts.Regular, 20);

        Assert.NotEmpty(shaped.Glyphs);
        for (var g = 0; g < shaped.Glyphs.Length; g++)
            Assert.True(shaped.Glyphs[g] != 0, $"{script}: '{text}' draws character {shaped.Clusters[g]} as a box ({shaped.Typefaces[g].FamilyName})");
    }

    [Fact]
    public void An_arabic_phrase_is_shaped_as_one_right_to_left_run()
    {
        const string text = "محمد علي";
        var shaped = TextShaper.Shape(text, Fonts.Regular, 20);

        // Right to left: the first glyph drawn (leftmost) belongs to the last word.
        Assert.Single(shaped.Typefaces.Distinct());
        Assert.True(shaped.Clusters[0] > text.IndexOf(' ', StringComparison.Ordinal), "the words come out in left-to-right order");
        Assert.Equal(0, shaped.Clusters[^1]);
    }

    [Fact]
    public void Text_the_shipped_font_has_stays_in_the_shipped_font()
    {
        var shaped = TextShaper.Shape("Politique de confidentialité", Fonts.Regular, 20);

        Assert.All(shaped.Typefaces, face => Assert.Same(Fonts.Regular, face));
    }
}
