/*
 * Checks that the embedded typefaces load with the expected family, weights and licence text, and
 * that the regular one has the glyphs needed.
 */
using Engine.Text;
using SkiaSharp;

namespace Engine.Tests.UI;

public class FontsTests
{
    [Fact]
    public void The_shipped_typefaces_load_from_the_engine_itself_with_their_licence()
    {
        Assert.Equal(Fonts.FamilyName, Fonts.Regular.FamilyName);
        Assert.Equal(400, Fonts.Regular.FontWeight);
        Assert.Equal(600, Fonts.SemiBold.FontWeight);
        Assert.Equal(700, Fonts.Bold.FontWeight);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", Fonts.LicenseText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_font_covers_the_scripts_the_game_is_translated_into()
    {
        using var font = new SKFont(Fonts.Regular);

        // ContainsGlyphs is false if even one character is missing, so a letter for a new language
        // can simply be added to this sample.
        Assert.True(font.ContainsGlyphs("Zażółć gęślą jaźń Äpfel çà Ğğİı Привет Ελλάδα \u2026\u2022"));
    }
}
