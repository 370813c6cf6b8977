/*
 * Shows the purchase sheet in a real window, checks a few of its pixels and completes a purchase
 * with Enter. The test wires the billing sandbox, the InAppPurchase adapter and an accepting
 * validator together by hand, then ticks the window until each stage is reached: store started,
 * sheet open, purchase finished. InAppPurchase.api is static, so it is cleared at the end even
 * when an assertion fails.
 */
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
}
