using Engine.Text;
using SkiaSharp;

namespace Engine.Tests.UI;

/// <summary>Arabic mixed with Latin names and numbers is laid out in reading order: right to left,
/// with the Latin words and the numbers inside it keeping their own left-to-right order.</summary>
public class BidiTextTests
{
    public static TheoryData<string, string[]> MixedTexts => new()
    {
        // An Arabic sentence naming a Latin club: the name stands to the left of the Arabic word before it.
        { "مرحبا Korvali FC", ["Korvali FC", "مرحبا"] },
        // A number after an Arabic name stands to its left.
        { "محمد 23", ["23", "محمد"] },
        // A score between two Arabic club names: the second name on the left, the score whole.
        { "ليون 2:1 روما", ["روما", "2:1", "ليون"] },
        // Latin first: the line runs left to right and the Arabic name (with the number after it) sits in it.
        { "Playing: محمد علي 7", ["Playing:", "7", "محمد علي"] },
        { "Mara Lindqvist 27", ["Mara Lindqvist 27"] },
    };

    [Theory]
    [MemberData(nameof(MixedTexts))]
    public void Mixed_direction_text_is_drawn_in_reading_order(string text, string[] leftToRight)
    {
        using var layout = TextLayout.Create(text, new TextStyle(20, SKColors.White));

        var line = Assert.Single(layout.Lines);
        var drawn = line.Fragments.OrderBy(f => f.X).Select(f => layout.Text[f.Start..f.End].Trim()).Where(t => t.Length > 0).ToArray();
        Assert.Equal(leftToRight, drawn);
        // The pieces sit side by side without gaps or overlaps, and take the width of the whole text.
        var x = 0f;
        foreach (var fragment in line.Fragments.OrderBy(f => f.X))
        {
            Assert.Equal(x, fragment.X, 2);
            x += fragment.Width;
        }
        Assert.Equal(TextMeasure.Width(text, new TextStyle(20, SKColors.White)), x, 1);
    }

    [Fact]
    public void Arabic_digits_inside_arabic_text_keep_their_left_to_right_order()
    {
        const string text = "النتيجة ١٢";
        var shaped = TextShaper.Shape(text, Fonts.Regular, 20);

        var one = Array.IndexOf(shaped.Clusters, text.IndexOf('١', StringComparison.Ordinal));
        var two = Array.IndexOf(shaped.Clusters, text.IndexOf('٢', StringComparison.Ordinal));
        Assert.True(shaped.Positions[one].X < shaped.Positions[two].X, "١٢ came out as ٢١");
        // The Arabic word still reads right to left: its first letter is drawn rightmost of the word.
        var firstLetter = Array.IndexOf(shaped.Clusters, 0);
        var lastLetter = Array.IndexOf(shaped.Clusters, text.IndexOf(' ', StringComparison.Ordinal) - 1);
        Assert.True(shaped.Positions[firstLetter].X > shaped.Positions[lastLetter].X);
    }
}
