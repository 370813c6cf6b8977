using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Sandbox.Sheets;
using Sandbox.Store;
using SkiaSharp;

namespace Sandbox.Tests.Store;

/// <summary>The purchase sheet's title lines and its buttons with the keyboard.</summary>
public sealed class PurchaseSheetKeyboardAndTitleTests
{
    private static PurchaseSheet Show(HeadlessHost host, List<PurchaseSheetAnswer> answers, string title = "Small quartz pack")
    {
        var sheet = PurchaseSheet.Show(host, title, "€17.99", "Korvali");
        sheet.Answered += answers.Add;
        host.Step();
        return sheet;
    }

    private static void Press(HeadlessHost host, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        host.PressKey(key, modifiers);
        host.Step(2);
    }

    [Theory]
    [InlineData(420, 640)]
    [InlineData(360, 640)]
    public void A_wrapped_title_breaks_before_its_aside_never_inside_it(int width, int height)
    {
        using var host = new HeadlessHost(canvasSize: new SKSizeI(width, height));
        var sheet = Show(host, [], "Chairman's vault (3,000 coins)");
        var title = sheet.Descendants().OfType<Label>().Single(l => l.Name == "productTitle");

        var lines = title.DisplayedLines.Select(l => l.Replace('\u00A0', ' ').Trim()).ToList();

        Assert.Null(title.Overflow);
        Assert.Equal("Chairman's vault (3,000 coins)", string.Join(" ", lines));
        Assert.DoesNotContain(lines, l => l.Contains('(') != l.Contains(')'));
    }

    [Theory]
    [InlineData("Chairman's vault (3,000 coins)", "Chairman's vault (3,000\u00A0coins)")]
    [InlineData("Club chest (1,200 big coins) x2", "Club chest (1,200\u00A0big\u00A0coins) x2")]
    [InlineData("Test purchase", "Test purchase")]
    [InlineData("Odd ) one ( open end", "Odd ) one (\u00A0open\u00A0end")]
    public void Asides_are_joined_with_no_break_spaces(string title, string expected) =>
        Assert.Equal(expected, TitleLines.KeepAsidesWhole(title));

    [Fact]
    public void Tab_rings_each_button_in_turn_and_Shift_Tab_goes_back()
    {
        using var host = new HeadlessHost();
        var sheet = Show(host, []);

        var order = new List<Widget?>();
        for (var i = 0; i < 4; i++)
        {
            Press(host, Key.Tab);
            order.Add(host.UiInput.Focused);
        }
        Press(host, Key.Tab, KeyModifiers.Shift);

        Assert.Equal(new Widget?[] { sheet.Buy, sheet.Cancel, sheet.Decline, sheet.Buy }, order);
        Assert.Same(sheet.Decline, host.UiInput.Focused);
        Assert.True(sheet.Decline.IsFocused);
    }

    [Theory]
    [InlineData(1, Key.Enter, PurchaseSheetAnswer.Bought)]
    [InlineData(2, Key.Enter, PurchaseSheetAnswer.Cancelled)]
    [InlineData(3, Key.Space, PurchaseSheetAnswer.Declined)]
    [InlineData(3, Key.Escape, PurchaseSheetAnswer.Cancelled)]
    public void The_focused_button_answers_Enter_and_Escape_still_cancels(int tabs, Key key, PurchaseSheetAnswer answer)
    {
        using var host = new HeadlessHost();
        var answers = new List<PurchaseSheetAnswer>();
        Show(host, answers);

        for (var i = 0; i < tabs; i++) Press(host, Key.Tab);
        Press(host, key);

        Assert.Equal([answer], answers);
        Assert.Empty(host.Scene.Roots.OfType<PurchaseSheet>());
    }
}
