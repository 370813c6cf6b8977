/*
 * Tests the sandbox store from its shipped settings to purchases that outlive a restart.
 * StoreFixture supplies the host, the store, an event list and a data folder, and BuyWithSheet
 * starts a purchase and returns it with the open sheet. A FixedValidator decides whether a
 * purchase is accepted: accepted ones leave the pending list and its file, rejected ones stay
 * there and are delivered again later. Restarts are played by disposing one fixture and opening
 * another on the same folder, and receipts are checked with the backend's public key.
 */
using System.Text.Json;
using Engine.Input;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Purchasing;
using Sandbox.Behaviour;
using Sandbox.Store;
using StandIn.Rest;

namespace Sandbox.Tests.Store;

public sealed class StoreBillingSandboxTests
{
    /// <summary>
    /// Takes the pack ids from the backend's own defaults, so a pack added there without a matching
    /// product in the store settings fails here.
    /// </summary>
    [Fact]
    public void The_shipped_settings_sell_every_pack_the_backend_lists_and_the_test_pack()
    {
        using var store = new StoreFixture();
        var packs = new RestOptions().Packs.Append("qtz_test_purchase1");

        Assert.All(packs, pack =>
        {
            var product = Assert.Single(store.Settings.products, p => p.id == pack);
            Assert.True(product.price > 0 && product.priceText.Length > 0 && product.title.Length > 0, pack);
            Assert.Equal("EUR", product.currency);
        });
        Assert.NotEmpty(ReceiptCheck.ShippedPublicKey);
    }

    [Fact]
    public void The_store_starts_with_the_catalogue_products_it_sells_and_their_prices()
    {
        using var store = new StoreFixture();

        // One of the two requested products is not in the store's settings. The start must still
        // succeed and offer just the other one.
        var iap = store.Start(new FixedValidator(true), "qtz_pack_medium", "qtz_pack_unknown");

        Assert.Equal(["started"], store.Inits);
        Assert.Equal(["qtz_pack_medium"], store.Store.Products.Select(p => p.Id));
        var medium = iap.GetProduct("qtz_pack_medium")!;
        Assert.True(medium.AvailableToPurchase);
        Assert.Equal((8.99m, "EUR", "Club chest (1,200 coins)"), (medium.LocalizedPrice, medium.IsoCurrencyCode, medium.LocalizedTitle));
        Assert.Equal(new ProductPrice("€8.99", "EUR"), iap.GetPrice("qtz_pack_medium"));
    }

    /// <summary>
    /// The first case has a product that is sold but a start set to fail; the second starts
    /// normally but asks only for a product the store does not sell, which leaves it with nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "qtz_pack_small", "Could not initialize InAppPurchase: PurchasingUnavailable")]
    [InlineData(false, "qtz_pack_unknown", "Could not initialize InAppPurchase: NoProductsAvailable")]
    public void A_store_that_cannot_start_says_why(bool failInit, string only, string error)
    {
        using var store = new StoreFixture(s => s.behaviour.failInit = failInit);

        var iap = store.Start(new FixedValidator(true), only);

        Assert.Equal([error], store.Inits);
        Assert.False(iap.initialized);
    }

    [Fact]
    public void Answers_wait_for_the_configured_delay_on_the_engine_clock()
    {
        using var store = new StoreFixture(s => s.behaviour.delayMs = 500);
        var iap = new InAppPurchase(new FixedValidator(true), new ProductCatalogueBuilder().AddProduct("qtz_pack_small", ProductType.Consumable));
        var started = false;
        iap.initDone += (_, success, _) => started = success;

        iap.Init(new Modules.Consent());
        // The delay is 500 ms: after 450 ms the start must still be waiting, and after another 100
        // ms, at 550 ms, it must be done. Time passes only as the host is stepped, so the test
        // does not depend on real time.
        store.Host.StepFor(450);
        Assert.False(started);
        store.Host.StepFor(100);

        Assert.True(started);
    }

    [Fact]
    public void A_bought_product_gets_a_receipt_signed_with_the_sandbox_key_that_the_backends_public_key_verifies()
    {
        using var store = new StoreFixture();
        var validator = new FixedValidator(true);
        var iap = store.Start(validator);
        // Set before buying, so that the receipt carries an account id. The assertion below
        // compares it with the value the store holds, not with the raw id "7".
        iap.SetObfuscatedAccountId("7", "salt");
        var (buy, sheet) = store.BuyWithSheet("qtz_pack_small");
        Assert.Equal(("Starter bag (500 coins)", "€1.99"), (sheet.ProductTitle, sheet.PriceText));

        store.Host.PressKey(Key.Enter);

        Assert.True(store.Host.Run(buy));
        var purchase = Assert.Single(validator.Seen);
        var receipt = Receipt.Parse(purchase.Receipt);
        Assert.Equal(("GooglePlay", purchase.TransactionId), (receipt.Store, receipt.TransactionID));
        Assert.StartsWith("GPA.", receipt.TransactionID, StringComparison.Ordinal);
        // Gives null when the signature does not match, so the fields compared next come from data
        // that has passed the check.
        var data = ReceiptCheck.VerifiedPurchase(purchase.Receipt!);
        Assert.NotNull(data);
        Assert.Equal(
            (receipt.TransactionID, "qtz_pack_small", "studio.korvali.shell", store.Store.ObfuscatedAccountId),
            (data.Value.GetProperty("orderId").GetString(), data.Value.GetProperty("productId").GetString(),
                data.Value.GetProperty("packageName").GetString(), data.Value.GetProperty("obfuscatedAccountId").GetString()));
        Assert.Equal(["succeeded qtz_pack_small"], store.Events);
        // An accepted purchase must be gone from both the store's memory and the file, or the next
        // start would deliver it a second time.
        Assert.Empty(store.Store.Pending);
        Assert.Empty(new PendingPurchaseFile(store.Folder).Load());
    }

    /// <summary>
    /// Each entry is the text to find and its replacement, separated by a bar. The first swaps the
    /// small pack for the large one, the second raises the quantity from 1 to 9.
    /// </summary>
    public static TheoryData<string> Tamperings() => new()
    {
        "\"productId\":\"qtz_pack_small\"|\"productId\":\"qtz_pack_large\"",
        "\"quantity\":1|\"quantity\":9",
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_receipt_whose_purchase_data_was_changed_does_not_verify(string change)
    {
        using var store = new StoreFixture(s => s.behaviour.mode = SandboxMode.Interactive);
        // The test needs only the receipt, which the validator records before it answers. The
        // purchase itself is rejected, so the result of running it is not looked at.
        var validator = new FixedValidator(false);
        store.Start(validator);
        var (buy, _) = store.BuyWithSheet("qtz_pack_small");
        store.Host.PressKey(Key.Enter);
        store.Host.Run(buy);
        var receipt = validator.Seen[0].Receipt!;
        var payload = JsonSerializer.Deserialize<Dictionary<string, string>>(Receipt.Parse(receipt).Payload)!;
        var (from, to) = (change.Split('|')[0], change.Split('|')[1]);
        // Without this check a change in the JSON's layout would make the replacement do nothing,
        // and the failure further down would be harder to understand.
        Assert.Contains(from, payload["json"], StringComparison.Ordinal);
        payload["json"] = payload["json"].Replace(from, to, StringComparison.Ordinal);
        // Rebuilds the receipt around the changed purchase data but keeps the old signature, so
        // the mismatch between the two is what must be caught.
        var tampered = JsonSerializer.Serialize(new { Store = "GooglePlay", TransactionID = validator.Seen[0].TransactionId, Payload = JsonSerializer.Serialize(payload) });

        // The untouched receipt has to verify first; otherwise a check that refused everything
        // would pass the test too.
        Assert.NotNull(ReceiptCheck.VerifiedPurchase(receipt));
        Assert.Null(ReceiptCheck.VerifiedPurchase(tampered));
    }

    [Fact]
    public void Every_purchase_gets_its_own_transaction_id()
    {
        using var store = new StoreFixture(s => s.behaviour.mode = SandboxMode.Interactive);
        var validator = new FixedValidator(true);
        store.Start(validator);

        // Alternates small, medium, small, medium, small, so ids must differ between purchases of
        // the same product as well as between products.
        for (var i = 0; i < 5; i++)
        {
            var (buy, sheet) = store.BuyWithSheet(i % 2 == 0 ? "qtz_pack_small" : "qtz_pack_medium");
            sheet.Answer(PurchaseSheetAnswer.Bought);
            Assert.True(store.Host.Run(buy));
        }

        Assert.Equal(5, validator.Seen.Select(p => p.TransactionId).Distinct().Count());
    }

    /// <summary>
    /// In interactive mode the player's action on the sheet decides the outcome. The Cancel and
    /// Fail modes decide it without a sheet, so their action is empty.
    /// </summary>
    public static TheoryData<SandboxMode, string, PurchaseFailureReason> Failures() => new()
    {
        { SandboxMode.Interactive, "cancel", PurchaseFailureReason.UserCancelled },
        { SandboxMode.Interactive, "escape", PurchaseFailureReason.UserCancelled },
        { SandboxMode.Interactive, "outside", PurchaseFailureReason.UserCancelled },
        { SandboxMode.Interactive, "decline", PurchaseFailureReason.PaymentDeclined },
        { SandboxMode.Cancel, "", PurchaseFailureReason.UserCancelled },
        { SandboxMode.Fail, "", PurchaseFailureReason.PaymentDeclined },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_purchase_the_player_cancels_or_whose_payment_is_declined_is_not_charged(SandboxMode mode, string action, PurchaseFailureReason reason)
    {
        using var store = new StoreFixture(s => s.behaviour.mode = mode);
        var validator = new FixedValidator(true);
        var iap = store.Start(validator);
        // Started after the store is up, so the capture covers the purchase and not the start.
        using var log = LogCapture.Start();

        var buy = iap.BuyProduct("qtz_pack_small");
        if (mode == SandboxMode.Interactive)
        {
            // The sheet appears some frames after the call, so the test steps until it is there,
            // up to the limit of 60, before asking for its bounds.
            Assert.True(store.Host.StepUntil(() => store.Sheet is not null, 60));
            var card = store.Sheet!.CardBounds;
            switch (action)
            {
                case "cancel": store.Host.ClickOn("cancel"); break;
                case "decline": store.Host.ClickOn("decline"); break;
                case "escape": store.Host.PressKey(Key.Escape); break;
                // Half the card's top is midway between the top of the window and the card, and so
                // outside it.
                case "outside": store.Host.Click(card.MidX, card.Top / 2); break;
            }
        }
        else
        {
            store.Host.Step();
            Assert.Null(store.Sheet);
        }

        Assert.False(store.Host.Run(buy));
        Assert.Equal(["failed qtz_pack_small " + reason], store.Events);
        // A cancellation is the player's choice and is logged as a warning, while a declined
        // payment is logged as an error.
        Assert.True(log.Contains("[InAppPurchase] Purchase of product qtz_pack_small failed: " + reason,
            reason == PurchaseFailureReason.UserCancelled ? LogLevel.Warning : LogLevel.Error));
        // No charge means that nothing reached the validator and nothing was recorded, so there is
        // nothing to deliver at the next start.
        Assert.Empty(validator.Seen);
        Assert.Empty(store.Store.Pending);
        Assert.Empty(new PendingPurchaseFile(store.Folder).Load());
    }

    /// <summary>Buys a product in one run of the store whose validator rejects it; the
    /// transaction id left on record.</summary>
    private static string LeaveRejectedPurchase(string folder, string id)
    {
        // Disposed when the method returns, so the caller's next fixture opens the folder after
        // this store has ended. The folder is passed in and the callers delete it themselves.
        using var first = new StoreFixture(folder: folder);
        first.Start(new FixedValidator(false), id);
        var (buy, sheet) = first.BuyWithSheet(id);
        sheet.Answer(PurchaseSheetAnswer.Bought);

        Assert.False(first.Host.Run(buy));
        first.Host.Step(2);
        Assert.Equal(["invalidated " + id], first.Events);
        return Assert.Single(first.Store.Pending).transactionId;
    }

    [Fact]
    public void A_rejected_purchase_stays_on_disk_and_is_delivered_again_at_the_next_start()
    {
        var folder = StoreFixture.NewFolder();
        try
        {
            var transaction = LeaveRejectedPurchase(folder, "qtz_pack_medium");

            using var second = new StoreFixture(folder: folder);
            var accepting = new FixedValidator(true);
            // The purchase left on disk is delivered by the start itself; the test does not call
            // BuyProduct on this second store.
            second.Start(accepting);
            second.Host.Step(2);

            var again = Assert.Single(accepting.Seen);
            // The same transaction id shows that the old purchase was delivered again and not
            // replaced by a new one.
            Assert.Equal(("qtz_pack_medium", transaction), (again.Id, again.TransactionId));
            Assert.NotNull(ReceiptCheck.VerifiedPurchase(again.Receipt!));
            Assert.Equal(["succeeded qtz_pack_medium"], second.Events);
            Assert.Empty(second.Store.Pending);
            Assert.Empty(new PendingPurchaseFile(folder).Load());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_purchase_of_a_product_the_next_catalogue_lacks_waits_until_the_product_is_fetched()
    {
        var folder = StoreFixture.NewFolder();
        try
        {
            var transaction = LeaveRejectedPurchase(folder, "qtz_pack_large");
            using var second = new StoreFixture(folder: folder);
            var accepting = new FixedValidator(true);
            // The second catalogue holds only another product, so the store has no product to
            // attach the waiting purchase to. It must keep it pending without showing it to the
            // validator.
            var iap = second.Start(accepting, "qtz_test_purchase1");
            Assert.Empty(accepting.Seen);
            Assert.Single(second.Store.Pending);

            var fetched = false;
            // Adding the product after the start is what releases the purchase. The steps that
            // follow leave time for the fetch to answer and the delivery to be validated.
            iap.FetchProducts([new ProductDefinition("qtz_pack_large", ProductType.Consumable)], () => fetched = true, _ => { });
            second.Host.Step(3);

            Assert.True(fetched);
            var again = Assert.Single(accepting.Seen);
            // Price and currency must be filled in from the fetched product, while the transaction
            // id still comes from the first run.
            Assert.Equal((transaction, 17.99m, "EUR"), (again.TransactionId, again.LocalizedPrice, again.IsoCurrencyCode));
            Assert.Equal(["succeeded qtz_pack_large"], second.Events);
            Assert.Empty(new PendingPurchaseFile(folder).Load());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
