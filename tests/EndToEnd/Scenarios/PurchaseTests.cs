using App.AccountStore;
using EndToEnd.Tests.Support;
using Modules.Purchasing;
using Sandbox.Store;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>A purchase as a person makes it: the demo game's buy button in the real Chromium opens
/// the store sandbox's sheet in the window, Buy pays, the stand-in grants the pack and the page
/// shows the outcome and the coins the backend now holds.</summary>
public class PurchaseTests
{
    [WindowFact]
    public void Buy_on_the_store_sheet_gets_the_pack_granted_by_the_backend_and_shown_in_the_page()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("purchase");
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        // The shipped store stand-in, with its real public key and salt, keeps its purchases in the device's folder.
        var store = Assert.IsType<StoreBillingSandbox>(InAppPurchase.api);
        var buyer = StandInPlayers.Find(shell.Server, Accounts.activeAccount!.id_user)!;

        shell.PressInPage(game, "document.querySelector('.pack[data-payload*=\"qtz_pack_small\"]').click()", "buyProduct",
            () => store.OpenSheet is not null, "the store's purchase sheet");
        var sheet = Assert.IsType<PurchaseSheet>(store.OpenSheet);
        host.TickFor(600);
        shots.Take(host, "store-sheet");
        host.Click(sheet.Buy);

        shell.Tick(() => store.Pending.Count == 0 && StandInPlayers.Scalar(shell.Server, "SELECT COUNT(*) FROM payments") == 1, "the grant and the confirmation");
        shell.ReadPage(game, "document.getElementById('coins').textContent", coins => coins == "500", "the granted coins");
        var result = shell.ReadPage(game, "document.querySelector('#purchase-results li').textContent", text => text.Contains("qtz_pack_small", StringComparison.Ordinal), "the purchase's outcome");
        Assert.Equal("✓ qtz_pack_small delivered", result);
        Assert.Equal(500, StandInPlayers.Find(shell.Server, buyer.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.Coins);
        shots.Take(host, "delivered");
    }

    // Closing the sheet is the player's answer: the page shows it as cancelled, not as a failure.
    [WindowFact]
    public void Cancel_on_the_store_sheet_is_shown_in_the_page_as_cancelled_and_nothing_is_charged()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("purchase-cancel");
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        var store = Assert.IsType<StoreBillingSandbox>(InAppPurchase.api);

        shell.PressInPage(game, "document.querySelector('.pack[data-payload*=\"qtz_pack_small\"]').click()", "buyProduct",
            () => store.OpenSheet is not null, "the store's purchase sheet");
        var sheet = Assert.IsType<PurchaseSheet>(store.OpenSheet);
        host.TickFor(600);
        host.Click(sheet.Cancel);

        var result = shell.ReadPage(game, "document.querySelector('#purchase-results li').textContent", text => text.Contains("qtz_pack_small", StringComparison.Ordinal), "the purchase's outcome");
        Assert.Equal("– qtz_pack_small cancelled", result);
        Assert.Equal("Purchase cancelled. You were not charged.", shell.ReadPage(game, "document.getElementById('toast').textContent", text => text.Length > 0, "the page's notice"));
        Assert.Equal(0, StandInPlayers.Scalar(shell.Server, "SELECT COUNT(*) FROM payments"));
        host.TickFor(300);
        shots.Take(host, "cancelled");
    }
}
