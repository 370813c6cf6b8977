using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using Modules.Purchasing;
using Sandbox.Store;
using SkiaSharp;
using Tests.Shared;

namespace Sandbox.Tests.Store;

/// <summary>The store's purchase sheet in a real window, over a game-like backdrop.</summary>
public class PurchaseSheetWindowTests
{
    [WindowFact]
    public void The_purchase_sheet_is_drawn_in_the_window_and_enter_buys()
    {
        var folder = StoreFixture.NewFolder();
        var host = new WindowHost(new WindowHostOptions { Title = "Korvali", Audio = false, Services = new RecordingAppServices() });
        using var main = MainThreadScope.Enter(host);
        try
        {
            var backdrop = host.Scene.Add(new Panel("backdrop") { Background = Theme.Background, GradientBottom = Theme.BackgroundDeep });
            backdrop.Stretch();
            backdrop.AddChild(new Label("Quartz shop", "heading") { FontSize = Theme.FontHeadline, Bold = true, Color = Theme.TextPrimary })
                .Row(96, 40, Theme.SpaceXL);
            backdrop.AddChild(new Button("Buy 100 quartz", ButtonStyle.Primary, "shopBuy")).Row(170, Theme.ButtonHeight, Theme.SpaceXL);
            var settings = StoreSandboxSettings.Load()!;
            settings.dataFolder = folder;
            InAppPurchase.api = new StoreBillingSandbox(host, settings);
            var validator = new FixedValidator(true);
            var iap = new InAppPurchase(validator, new ProductCatalogueBuilder().AddProduct("qtz_pack_small", ProductType.Consumable));
            iap.Init(new Modules.Consent());
            Tick(host, () => iap.initialized, "the store's start");
            var buy = iap.BuyProduct("qtz_pack_small");
            PurchaseSheet? sheet = null;
            Tick(host, () => (sheet = host.Scene.Roots.OfType<PurchaseSheet>().FirstOrDefault()) is not null, "the sheet");
            var buyButton = sheet!.Buy.Bounds;
            // The desktop's own pointer may report itself as the window appears; hover until the
            // button under our pointer shows it.
            for (var attempt = 0; attempt < 20 && !sheet.Buy.IsHovered; attempt++)
            {
                host.InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(buyButton.MidX, buyButton.MidY)));
                for (var i = 0; i < 3; i++) host.Tick();
            }
            Assert.True(sheet.Buy.IsHovered);

            var path = Path.Combine(RepoPaths.Screenshots, "purchase-sheet.png");
            host.SaveWindowScreenshot(path);
            Assert.True(File.Exists(path));
            using (var pixels = host.CaptureWindow())
            {
                var scale = host.Viewport.Scale;
                var content = host.Viewport.ContentPixels;
                SKColor At(float x, float y) => pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));
                var card = sheet.CardBounds;
                Assert.True(Near(At(card.Left + Theme.SpaceXL + 8, card.Top + Theme.SpaceXL + 22), PurchaseSheet.BrandColor), "The store's mark is not drawn.");
                Assert.True(Near(At(buyButton.Left + 12, buyButton.MidY), sheet.Buy.FillColor(ButtonState.Hovered)), "The hovered Buy button is not lit.");
                Assert.True(Brightness(At(card.Left / 2, card.Top / 2)) < Brightness(Theme.Background), "The game around the sheet is not dimmed.");
            }

            host.InputQueue.Enqueue(new KeyDownEvent(Key.Enter, KeyModifiers.None));
            host.InputQueue.Enqueue(new KeyUpEvent(Key.Enter, KeyModifiers.None));
            Tick(host, () => buy.IsCompleted, "the purchase");
            Assert.True(buy.Result);
            Assert.Single(validator.Seen);
        }
        finally
        {
            InAppPurchase.api = null;
            host.Dispose();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static void Tick(WindowHost host, Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!done() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(done(), $"Waited 10 s of real time for {what}.");
    }

    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 30;

    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / (3f * 255);
}
