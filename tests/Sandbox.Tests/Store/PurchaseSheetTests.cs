/*
 * Opens the purchase sheet on a headless host and checks which answer each way of closing it
 * gives, and that it gives only one. Show collects the answers in a list and steps one frame so
 * the sheet is ready for input. The theory then sends one input, followed by Enter and Escape,
 * which must add nothing once the sheet has been answered.
 */
using Engine.Hosting;
using Engine.Input;
using Sandbox.Store;

namespace Sandbox.Tests.Store;

public sealed class PurchaseSheetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<PurchaseSheetAnswer> answers = [];

    public void Dispose() => host.Dispose();

    private PurchaseSheet Show()
    {
        var sheet = PurchaseSheet.Show(host, "Small quartz pack", "€1.99", "Korvali");
        sheet.Answered += answers.Add;
        host.Step();
        return sheet;
    }

    /// <summary>
    /// The "card" row expects no answer to its press, so its value of -1 only fills the column and
    /// is not compared. "cleared" empties the scene, which counts as a cancellation.
    /// </summary>
    public static TheoryData<string, PurchaseSheetAnswer> Inputs() => new()
    {
        { "enter", PurchaseSheetAnswer.Bought },
        { "escape", PurchaseSheetAnswer.Cancelled },
        { "buy", PurchaseSheetAnswer.Bought },
        { "cancel", PurchaseSheetAnswer.Cancelled },
        { "decline", PurchaseSheetAnswer.Declined },
        { "outside", PurchaseSheetAnswer.Cancelled },
        { "card", (PurchaseSheetAnswer)(-1) },
        { "cleared", PurchaseSheetAnswer.Cancelled },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Keys_buttons_and_presses_answer_the_sheet_once(string input, PurchaseSheetAnswer answer)
    {
        var sheet = Show();
        var card = sheet.CardBounds;

        switch (input)
        {
            case "enter": host.PressKey(Key.Enter); break;
            case "escape": host.PressKey(Key.Escape); break;
            case "outside": host.Click(card.MidX, card.Bottom + 40); break;
            case "card": host.Click(card.MidX, card.Top + 150); break;
            case "cleared": host.Scene.Clear(); break;
            // The remaining inputs, buy, cancel and decline, are the names of the buttons
            // themselves.
            default: host.ClickOn(input); break;
        }
        host.Step(2);
        // After an answered sheet these keys must do nothing. After the press on the card the
        // sheet is still open, so Enter buys and Escape comes too late.
        host.PressKey(Key.Enter);
        host.PressKey(Key.Escape);
        host.Step(2);

        if (input == "card")
        {
            // A press on the card's empty part is no answer; the keys after it are.
            Assert.Equal([PurchaseSheetAnswer.Bought], answers);
        }
        else
        {
            Assert.Equal([answer], answers);
        }
        Assert.Empty(host.Scene.Roots.OfType<PurchaseSheet>());
    }

    [Fact]
    public void Answering_again_in_code_changes_nothing()
    {
        var sheet = Show();

        sheet.Answer(PurchaseSheetAnswer.Declined);
        sheet.Answer(PurchaseSheetAnswer.Bought);
        host.Step();

        Assert.Equal([PurchaseSheetAnswer.Declined], answers);
    }
}
