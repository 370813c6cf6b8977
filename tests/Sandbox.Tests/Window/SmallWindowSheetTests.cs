/*
 * Opens each vendor sheet in a window shrunk to the smallest supported size, saves a screenshot
 * and checks the card's horizontal bounds against the canvas. The theory's string picks the sheet
 * and also names its screenshot.
 */
using Engine.Hosting;
using Sandbox.Accounts;
using Sandbox.Sheets;
using Sandbox.Store;
using Sandbox.Tests.Support;
using Tests.Shared;

namespace Sandbox.Tests.Window;

/// <summary>The vendor sheets in the smallest supported window: the card fits inside the canvas.</summary>
public class SmallWindowSheetTests
{
    public static TheoryData<string> Sheets => ["purchase", "review", "account-picker"];

    [WindowTheory]
    [MemberData(nameof(Sheets))]
    public void A_sheet_card_fits_the_smallest_window(string sheet)
    {
        using var window = SheetWindow.Open("Club news");
        var host = window.Host;
        host.SetWindowSize(CanvasSizing.SmallestWindow);
        host.Tick();
        // Any name other than the first two falls to the account picker, so a new entry in Sheets
        // needs its own arm.
        CardSheet shown = sheet switch
        {
            "purchase" => PurchaseSheet.Show(host, "Bag of 1,200 coins", "€4.99", "Korvali"),
            "review" => ReviewSheet.Show(host, "Korvali"),
            _ => AccountPickerSheet.Show(host, AccountPickerLook.Google, [new SandboxTestUser { name = "Mara Lindqvist", email = "mara@korvali.example" }]),
        };
        window.Tick(() => true, "a frame");
        for (var i = 0; i < 30; i++) host.Tick();

        window.Screenshot(Path.Combine("small-window", "sheet-" + sheet + ".png"));
        var card = shown.CardBounds;
        // On a canvas 300 wide, a card from 10 to 290 passes and one from -5 to 290 fails.
        Assert.True(card.Left >= 0 && card.Right <= host.CanvasSize.Width, $"the card {card} does not fit the {host.CanvasSize} canvas");
    }
}
