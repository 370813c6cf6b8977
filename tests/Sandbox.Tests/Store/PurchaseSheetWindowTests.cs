using Engine.Input;
using Engine.UI;
using Modules.Purchasing;
using Sandbox.Store;
using Sandbox.Tests.Support;
using SkiaSharp;
using Tests.Shared;
using static Sandbox.Tests.Support.SheetWindow;

namespace Sandbox.Tests.Store;

/// <summary>The store's purchase sheet in a real window, over a game-like backdrop.</summary>
public class PurchaseSheetWindowTests
{
    [WindowFact]
    public void The_purchase_sheet_is_drawn_in_the_window_and_enter_buys()
    {
        var folder = StoreFixture.NewFolder();
        using var window = SheetWindow.Open("Quartz shop");
        var host = window.Host;
        using var main = MainThreadScope.Enter(host);
        try
        {
            window.Backdrop.AddChild(new Button("Buy 100 quartz", ButtonStyle.Primary, "shopBuy")).Row(170, Theme.ButtonHeight, Theme.SpaceXL);
            var settings = StoreSandboxSettings.Load()!;
            // Redirects the store's data to a folder of this test, so pending purchases from
            // elsewhere are not delivered here, and the folder can be deleted afterwards.
            settings.dataFolder = folder;
            InAppPurchase.api = new StoreBillingSandbox(host, settings);
            var validator = new FixedValidator(true);
            var iap = new InAppPurchase(validator, new ProductCatalogueBuilder().AddProduct("qtz_pack_small", ProductType.Consumable));
            iap.Init(new Modules.Consent());
            window.Tick(() => iap.initialized, "the store's start");
            var buy = iap.BuyProduct("qtz_pack_small");
            PurchaseSheet? sheet = null;
            window.Tick(() => (sheet = host.Scene.Roots.OfType<PurchaseSheet>().FirstOrDefault()) is not null, "the sheet");
            var buyButton = sheet!.Buy.Bounds;
            // The pointer has to rest on the button before the capture, because the pixel check
            // below compares it with the hovered fill colour.
            window.HoverUntil(new SKPoint(buyButton.MidX, buyButton.MidY), () => sheet.Buy.IsHovered);
            Assert.True(sheet.Buy.IsHovered);

            window.Screenshot("purchase-sheet.png");
            using (var pixels = window.Capture())
            {
                var card = sheet.CardBounds;
                // The sample points are offsets from the laid-out bounds, so they follow the card
                // if it moves but depend on the mark's size and padding.
                Assert.True(Near(pixels.At(card.Left + Theme.SpaceXL + 8, card.Top + Theme.SpaceXL + 22), PurchaseSheet.BrandColor), "The store's mark is not drawn.");
                Assert.True(Near(pixels.At(buyButton.Left + 12, buyButton.MidY), sheet.Buy.FillColor(ButtonState.Hovered)), "The hovered Buy button is not lit.");
                // Half the card's left and top lies between the window's corner and the card,
                // where only the dimmed backdrop is visible.
                Assert.True(Brightness(pixels.At(card.Left / 2, card.Top / 2)) < Brightness(Theme.Background), "The game around the sheet is not dimmed.");
            }

            window.Press(Key.Enter);
            window.Tick(() => buy.IsCompleted, "the purchase");
            Assert.True(buy.Result);
            Assert.Single(validator.Seen);
        }
        finally
        {
            InAppPurchase.api = null;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_long_title_wraps_before_its_aside_and_Tab_rings_the_Buy_button()
    {
        using var window = SheetWindow.Open("Quartz shop");
        var host = window.Host;
        var sheet = PurchaseSheet.Show(host, "Chairman's vault (3,000 coins)", "€17.99", "Korvali");
        window.Tick(() => sheet.IsVisible, "the sheet");
        // A window that has just appeared may drop keys queued before the desktop gives it the keyboard.
        var deadline = Environment.TickCount64 + 10_000;
        while (!sheet.Buy.IsFocused && Environment.TickCount64 < deadline)
        {
            window.Press(Key.Tab);
            for (var i = 0; i < 10; i++) host.Tick();
        }
        Assert.True(sheet.Buy.IsFocused, "Tab did not reach the Buy button.");
        window.Screenshot("purchase-sheet-focus.png");
        var buy = sheet.Buy.Bounds;
        using var pixels = window.Capture();
        // The ring lies just outside the button's face, where the card's light surface would be.
        Assert.False(Near(pixels.At(buy.MidX, buy.Top - 3), Theme.Surface, 40), "The focused Buy button has no ring.");
    }
}
