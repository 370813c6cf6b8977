using System.Security.Cryptography;
using Engine.Hosting;
using Engine.Logging;
using Modules.Purchasing;
using Sandbox.Behaviour;
using Sandbox.Signing;

namespace Sandbox.Store;

/// <summary>
/// The store's purchasing service in sandbox mode. It sells the products of its settings, shows
/// a purchase sheet, issues receipts signed with the sandbox key and keeps every purchase on disk
/// until the app confirms it; unconfirmed purchases are delivered again at the next start, as the
/// real store does. Everything it reports reaches the listener on the main thread.
/// </summary>
public sealed class StoreBillingSandbox : IStoreBillingApi, IStoreController, IStoreExtensions
{
    private const string Prefix = "[Sandbox] Store: ";

    private readonly GameHost host;
    private readonly StoreSandboxSettings settings;
    private readonly SandboxAnswers answers;
    private readonly TimeProvider time;
    private readonly PendingPurchaseFile file;
    private readonly List<StoreProduct> products = [];
    /// <summary>
    /// Ids charged by this instance, kept even after confirmation has taken them out of pending, so
    /// that a new purchase cannot reuse one.
    /// </summary>
    private readonly HashSet<string> issuedTransactions = [];
    /// <summary>
    /// Replaced as a whole, not edited in place: a changed copy is saved first and assigned here
    /// only if that worked, so memory and file agree after a failed save.
    /// </summary>
    private List<PendingPurchase> pending = [];
    /// <summary>
    /// Null until Initialize has succeeded; while it is null, Deliver and Fail report nothing.
    /// </summary>
    private IStoreListener? listener;
    /// <summary>
    /// The one purchase in progress. InitiatePurchase sets it and Finish clears it; a second
    /// purchase is refused in between.
    /// </summary>
    private StoreProduct? buying;

    public StoreBillingSandbox(GameHost host, StoreSandboxSettings settings, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        this.host = host;
        this.settings = settings;
        this.time = time ?? TimeProvider.System;
        // Passed as a function, so the behaviour is read from the settings when it is needed and
        // not fixed at construction.
        answers = new SandboxAnswers(host, () => settings.behaviour);
        file = new PendingPurchaseFile(settings.ResolveDataFolder());
    }

    public StoreSandboxSettings Settings => settings;

    public PendingPurchaseFile File => file;

    /// <summary>Purchases charged and not yet confirmed, oldest first.</summary>
    public IReadOnlyList<PendingPurchase> Pending => pending;

    /// <summary>What the app last set through the Google Play extension.</summary>
    public string? ObfuscatedAccountId { get; private set; }

    /// <summary>The purchase sheet while a purchase waits for the player.</summary>
    public PurchaseSheet? OpenSheet { get; private set; }

    public IReadOnlyList<StoreProduct> Products => products;

    public void Initialize(IStoreListener listener, ProductCatalogueBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        // Copied now because the answer may run later, when the builder could hold something else.
        var definitions = builder.Products.ToArray();
        answers.Send(() =>
        {
            if (settings.behaviour.failInit)
            {
                Log.Warning(Prefix + "start failed (failInit is on)");
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            // A repeated start begins with an empty list, so products of an earlier catalogue do
            // not linger.
            products.Clear();
            AddKnown(definitions);
            if (products.Count == 0)
            {
                Log.Warning(Prefix + "none of the catalogue's " + definitions.Length + " products is sold by the sandbox");
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            // Listener and pending are set before OnInitialized, because the app may start or
            // confirm a purchase from inside that call.
            this.listener = listener;
            pending = file.Load();
            listener.OnInitialized(this, this);
            if (pending.Count > 0) Log.Info(Prefix + pending.Count + " unconfirmed purchase(s) on record");
            // Comes after OnInitialized, so the app has its controller before it is handed old
            // purchases. The copy keeps the loop on the purchases on record when it began, even if
            // Deliver confirms some.
            foreach (var purchase in pending.ToArray()) Deliver(purchase);
        });
    }

    /// <summary>
    /// Looks up the app's catalogue id, not the store's own; null when the product is not listed.
    /// </summary>
    public StoreProduct? GetProduct(string id) => products.Find(p => p.Id == id);

    public void InitiatePurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        // Only the id of the caller's product counts; availability, title and price come from the
        // current list, which a later fetch may have replaced.
        var known = GetProduct(product.Id);
        if (listener is null || known is null || !known.AvailableToPurchase)
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (buying is not null)
        {
            Fail(known, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        buying = known;
        // Cancel and Fail end the purchase without a sheet, through the same Finish as a player's
        // answer; other modes go on to the sheet.
        switch (settings.behaviour.mode)
        {
            case SandboxMode.Cancel:
                Finish(known, PurchaseSheetAnswer.Cancelled);
                return;
            case SandboxMode.Fail:
                Finish(known, PurchaseSheetAnswer.Declined);
                return;
        }
        var sheet = PurchaseSheet.Show(host, known.LocalizedTitle, known.LocalizedPriceString, settings.appName);
        OpenSheet = sheet;
        sheet.Answered += answer =>
        {
            // Cleared before Finish, so code reached from there no longer sees a sheet that has
            // been answered.
            OpenSheet = null;
            Finish(known, answer);
        };
    }

    public void ConfirmPendingPurchase(StoreProduct purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var index = pending.FindIndex(p => p.transactionId == purchase.TransactionId);
        if (index < 0)
        {
            Log.Warning(Prefix + "confirmation of unknown transaction " + purchase.TransactionId + " for " + purchase.Id + " ignored");
            return;
        }
        var left = new List<PendingPurchase>(pending);
        left.RemoveAt(index);
        try
        {
            // Removes this one only: purchases another shell on this data folder made since
            // this store started are on record there and must stay.
            file.Merge(added: [], confirmed: [purchase.TransactionId!]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still on record, so it is delivered again at the next start; the backend grants a
            // transaction once only.
            Log.Error(Prefix + "the confirmation of " + purchase.TransactionId + " could not be recorded: " + e.Message);
            return;
        }
        pending = left;
        Log.Info(Prefix + "purchase " + purchase.TransactionId + " of " + purchase.Id + " confirmed and consumed");
    }

    public void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> products, Action succeeded, Action<InitializationFailureReason> failed)
    {
        ArgumentNullException.ThrowIfNull(products);
        var definitions = products.ToArray();
        answers.Send(() =>
        {
            // One known product is enough to succeed: three definitions of which the sandbox sells
            // one give 1, and the other two are only logged.
            if (AddKnown(definitions) == 0)
            {
                failed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            // Runs before the deliveries, so the app knows the new products when purchases of them
            // arrive.
            succeeded();
            // Purchases of products the app did not list at the start were waiting for them.
            foreach (var purchase in pending.Where(p => definitions.Any(d => d.Id == p.productId)).ToArray()) Deliver(purchase);
        });
    }

    public void SetObfuscatedAccountId(string obfuscatedAccountId) => ObfuscatedAccountId = obfuscatedAccountId;

    public void RestoreTransactions(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        answers.Send(() =>
        {
            // Reports success even when nothing is pending. Only unconfirmed purchases follow, as
            // confirmed ones are no longer on record.
            done(true);
            foreach (var purchase in pending.ToArray()) Deliver(purchase);
        });
    }

    /// <summary>Adds the definitions the sandbox sells (replacing earlier ones of the same id);
    /// the number it knew.</summary>
    private int AddKnown(IEnumerable<ProductDefinition> definitions)
    {
        var known = 0;
        foreach (var definition in definitions)
        {
            // Settings are searched by the store's id, while the product list below is keyed by
            // the app's id.
            var sold = settings.products.Find(p => p.id == definition.StoreSpecificId);
            if (sold is null)
            {
                Log.Warning(Prefix + "product " + definition.StoreSpecificId + " is not in " + StoreSandboxSettings.resourcePath);
                continue;
            }
            // Counts definitions, not growth of the list: fetching two listed products again
            // returns 2 though the list stays the same length.
            known++;
            products.RemoveAll(p => p.Id == definition.Id);
            products.Add(new StoreProduct
            {
                Definition = definition,
                AvailableToPurchase = sold.available,
                LocalizedTitle = sold.title,
                LocalizedPriceString = sold.priceText,
                LocalizedPrice = sold.price,
                IsoCurrencyCode = sold.currency,
            });
        }
        return known;
    }

    private void Finish(StoreProduct product, PurchaseSheetAnswer answer)
    {
        switch (answer)
        {
            case PurchaseSheetAnswer.Cancelled:
                // Freed before the failure is reported, so the app can start another purchase from
                // its failure handler.
                buying = null;
                Fail(product, PurchaseFailureReason.UserCancelled);
                return;
            case PurchaseSheetAnswer.Declined:
                buying = null;
                Log.Info(Prefix + settings.behaviour.failureMessage);
                Fail(product, PurchaseFailureReason.PaymentDeclined);
                return;
        }
        PendingPurchase purchase;
        try
        {
            // Runs at once, before the answer is queued: if the app stops in between, the purchase
            // is on disk and the next Initialize delivers it.
            purchase = Charge(product);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or InvalidOperationException)
        {
            buying = null;
            Log.Error(Prefix + "the purchase of " + product.Id + " could not be recorded: " + e.Message);
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        answers.Send(() =>
        {
            // Until this runs, further purchases are refused; it is cleared before Deliver so that
            // the app may buy again from ProcessPurchase.
            buying = null;
            Deliver(purchase);
        });
    }

    /// <summary>Makes the signed purchase and records it on disk before anybody hears of it, so a
    /// purchase that was paid for survives whatever happens next.</summary>
    private PendingPurchase Charge(StoreProduct product)
    {
        using var key = SandboxKey.FromPkcs8(settings.privateKey)
            ?? throw new InvalidOperationException("privateKey in " + StoreSandboxSettings.resourcePath + " is not a P-256 private key");
        var transactionId = SandboxReceipts.NewTransactionId(id => issuedTransactions.Contains(id) || pending.Exists(p => p.transactionId == id));
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var purchase = new PendingPurchase
        {
            transactionId = transactionId,
            productId = product.Id,
            storeSpecificId = product.StoreSpecificId,
            receipt = new SandboxReceipts(settings, key).Make(transactionId, product.StoreSpecificId, now, ObfuscatedAccountId),
            purchaseTimeMs = now,
        };
        // Added to what the file holds now, not to this store's copy of it: another shell on
        // this data folder may have recorded or confirmed purchases since.
        file.Merge(added: [purchase], confirmed: []);
        pending = new List<PendingPurchase>(pending) { purchase };
        issuedTransactions.Add(transactionId);
        Log.Info(Prefix + "charged " + product.Id + " (" + product.LocalizedPriceString + "), transaction " + transactionId);
        return purchase;
    }

    /// <summary>Hands a purchase to the app. One of a product the app's catalogue does not list
    /// stays on record until a catalogue with it starts or fetches it, as on the real store.</summary>
    private void Deliver(PendingPurchase purchase)
    {
        var target = listener;
        var product = products.Find(p => p.Id == purchase.productId);
        if (target is null || product is null) return;
        // A copy carries the receipt, so the listed product stays free of any one purchase's data.
        var delivered = product with { Receipt = purchase.receipt, TransactionId = purchase.transactionId };
        // Complete confirms at once; with another result the purchase stays pending until the app
        // calls ConfirmPendingPurchase itself.
        if (target.ProcessPurchase(delivered) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(delivered);
    }

    private void Fail(StoreProduct product, PurchaseFailureReason reason)
    {
        // Taken now, so the report goes to the listener that was set when the purchase failed.
        var target = listener;
        if (target is null) return;
        answers.Send(() => target.OnPurchaseFailed(product, reason));
    }
}
