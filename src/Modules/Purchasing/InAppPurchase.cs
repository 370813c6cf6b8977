using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using Engine.Threading;

namespace Modules.Purchasing;

/// <summary>
/// The store purchasing wrapper: starts the purchasing service with a catalogue once consent
/// exists, runs one purchase at a time, has every delivered purchase validated by the server and
/// confirms it to the store only after the validator accepted it. Outcomes are raised as events
/// one frame after the purchase flags change, never inside the store's callback.
/// </summary>
public sealed class InAppPurchase : Service, IStoreListener
{
    private const string Prefix = "[InAppPurchase] ";

    private readonly IAPValidator iapValidator;
    private readonly ProductCatalogueBuilder builder;

    public InAppPurchase(IAPValidator iapValidator, ProductCatalogueBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(iapValidator);
        ArgumentNullException.ThrowIfNull(builder);
        this.iapValidator = iapValidator;
        this.builder = builder;
        instance = this;
    }

    /// <summary>The most recently constructed module.</summary>
    public static InAppPurchase? instance { get; private set; }

    /// <summary>
    /// The store's purchasing service. The app sets it at start (the sandbox stand-in); tests set
    /// a double. Left unset, <see cref="Init"/> fails with an error that says so.
    /// </summary>
    public static IStoreBillingApi? api { get; set; }

    /// <summary>The platform name the store-specific branches look at. The desktop build behaves
    /// as the Android one.</summary>
    public static string platform { get; set; } = "Android";

    /// <summary>The pause before validating a purchase again whose validation could not reach
    /// the backend; it doubles after each try up to <see cref="LongestRetryPause"/>.</summary>
    public static readonly TimeSpan FirstRetryPause = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan LongestRetryPause = TimeSpan.FromMinutes(1);

    public IStoreController? controller { get; private set; }

    public IStoreExtensions? extensions { get; private set; }

    /// <summary>A purchase is in flight.</summary>
    public bool isBuying { get; private set; }

    /// <summary>The outcome of the last finished purchase.</summary>
    public bool buyingSuccessful { get; private set; }

    /// <summary>Validated and confirmed (catalogue id).</summary>
    public event PurchaseEventHandler? purchaseSucceeded;

    /// <summary>The validator rejected the receipt (catalogue id); the purchase stays unconfirmed.
    /// A backend that cannot be reached is not a rejection: the validation is tried again, and
    /// the purchase's event is raised once the backend has answered.</summary>
    public event PurchaseEventHandler? purchaseInvalidated;

    /// <summary>The store reported a failure (store-specific id).</summary>
    public event PurchaseFailedEventHandler? purchaseFailed;

    /// <summary><see cref="BuyProduct"/> refused to start a purchase (the id asked for).</summary>
    public event PurchaseEventHandler? purchaseInitFailed;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            RaiseInitFailed(Prefix + "Cannot initialize without a user consent (is null)");
            return;
        }
        Log.Info(Prefix + "Initializing IAP");
        var service = api;
        if (service is null)
        {
            Log.Error(Prefix + "Init failed: no purchasing service is connected (InAppPurchase.api is not set)");
            RaiseInitFailed("Could not initialize InAppPurchase: " + InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        service.Initialize(this, builder);
    }

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Log.Info(Prefix + "Initialized");
        this.controller = controller;
        this.extensions = extensions;
        RaiseInitSucceeded();
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Error(Prefix + "Init failed: " + reason);
        RaiseInitFailed("Could not initialize InAppPurchase: " + reason);
    }

    /// <summary>Adds products to the started catalogue.</summary>
    public void FetchProducts(IReadOnlyCollection<ProductDefinition> products, Action succeeded, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(products);
        ArgumentNullException.ThrowIfNull(succeeded);
        ArgumentNullException.ThrowIfNull(failed);
        if (!initialized || controller is null)
        {
            failed("Purchasing not initialized");
            return;
        }
        controller.FetchAdditionalProducts(products, succeeded, reason => failed("Fetching failed, reason: " + reason));
    }

    /// <summary>The store's product with this catalogue id, or null (also before initialisation).</summary>
    public StoreProduct? GetProduct(string productId) => controller?.GetProduct(productId);

    /// <summary>The product's localised price text and currency code; empty texts for an unknown product.</summary>
    public ProductPrice GetPrice(string productId) =>
        GetProduct(productId) is { } product
            ? new ProductPrice(product.LocalizedPriceString, product.IsoCurrencyCode)
            : new ProductPrice("", "");

    /// <summary>Buys one product; true only for a purchase the validator accepted.</summary>
    public async Task<bool> BuyProduct(string productId)
    {
        if (!initialized || controller is null)
        {
            Log.Error(Prefix + "Cannot buy product when not initialized");
            return await Refuse(productId);
        }
        if (isBuying)
        {
            Log.Error(Prefix + "Cannot start buying another product until the previous buy is finished");
            return await Refuse(productId);
        }
        Log.Info(Prefix + "Trying to buy product with id " + productId);
        var product = controller.GetProduct(productId);
        if (product is null)
        {
            Log.Error(Prefix + "Trying to buy product that is null: " + productId);
            return await Refuse(productId);
        }
        if (!product.AvailableToPurchase)
        {
            Log.Error(Prefix + "Product is not available for purchase: " + productId);
            return await Refuse(productId);
        }
        isBuying = true;
        buyingSuccessful = false;
        Log.Info(Prefix + "Purchasing product asynchronously: " + product.Id);
        controller.InitiatePurchase(product);
        while (isBuying) await MainThread.NextFrame();
        return buyingSuccessful;
    }

    public void SetObfuscatedAccountId(string accountId, string salt)
    {
        if (!initialized || extensions is null)
        {
            Log.Error("Trying to call SetObfuscatedAccountId without initializing InAppPurchase");
            return;
        }
        extensions.SetObfuscatedAccountId(Hash(accountId, salt));
    }

    /// <summary>App Store only: asks the store for earlier transactions, which then arrive as purchases.</summary>
    public void RestorePurchases()
    {
        if (!initialized || extensions is null)
        {
            Log.Warning(Prefix + "RestorePurchases FAIL. Not initialized.");
            return;
        }
        if (platform is not ("IPhonePlayer" or "OSXPlayer" or "iOS" or "macOS"))
        {
            Log.Warning(Prefix + "RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
            return;
        }
        Log.Info(Prefix + "RestorePurchases started ...");
        extensions.RestoreTransactions(result => Log.Info(Prefix + "RestorePurchases continuing: "
            + (result ? "True" : "False") + ". If no further messages, no purchases available to restore."));
    }

    public PurchaseProcessingResult ProcessPurchase(StoreProduct purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        Log.Info(Prefix + "Purchase of product " + purchase.Id + " is pending");
        LogFailure(ValidateAndFinish(purchase), "Processing the purchase of " + purchase.Id);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        ArgumentNullException.ThrowIfNull(product);
        isBuying = false;
        buyingSuccessful = false;
        var line = string.Format(CultureInfo.InvariantCulture, Prefix + "Purchase of product {0} failed: {1}", product.StoreSpecificId, reason);
        if (reason == PurchaseFailureReason.UserCancelled) Log.Warning(line);
        else Log.Error(line);
        LogFailure(RaiseNextFrame(() => purchaseFailed?.Invoke(product.StoreSpecificId, reason)), "Reporting the failed purchase of " + product.StoreSpecificId);
    }

    /// <summary>SHA-256 over the UTF-8 bytes of <paramref name="str"/> followed by
    /// <paramref name="salt"/>, as 64 upper-case hexadecimal digits.</summary>
    public static string Hash(string str, string salt) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(str + salt)));

    private async Task ValidateAndFinish(StoreProduct purchase)
    {
        Log.Info(Prefix + "Processing purchase");
        var pause = FirstRetryPause;
        ValidationOutcome outcome;
        while (true)
        {
            try
            {
                outcome = await iapValidator.Check(purchase);
            }
            catch (Exception e)
            {
                // Validators report their own failures; one that throws anyway still must not leave
                // the purchase flags stuck.
                Log.Error(Prefix + "Validation Request failed: $" + e);
                outcome = ValidationOutcome.Invalid;
            }
            if (outcome != ValidationOutcome.Unreachable) break;
            if (Replaced(purchase)) return;
            // The player has paid: giving up now would leave the purchase for the next start and
            // tell the page it failed. It stays pending, and nobody hears an outcome, until the
            // backend answers; the pauses grow so a long outage costs the backend little.
            Log.Warning(Prefix + "The backend could not be reached to validate the purchase of " + purchase.Id
                + "; asking again in " + pause.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            // The frame clock: a host on a manual clock waits no real time.
            await MainThread.Delay(pause.TotalMilliseconds);
            if (Replaced(purchase)) return;
            pause = pause * 2 < LongestRetryPause ? pause * 2 : LongestRetryPause;
        }
        var valid = outcome == ValidationOutcome.Valid;
        if (valid)
        {
            Log.Info(Prefix + "Purchase of product " + purchase.Id + " succeeded");
            isBuying = false;
            buyingSuccessful = true;
            await MainThread.NextFrame();
            RaiseSafely(() => purchaseSucceeded?.Invoke(purchase.Id), purchase.Id);
            controller?.ConfirmPendingPurchase(purchase);
        }
        else
        {
            Log.Error(Prefix + "Purchase of product " + purchase.Id + " failed: receipt invalid");
            isBuying = false;
            buyingSuccessful = false;
            await MainThread.NextFrame();
            RaiseSafely(() => purchaseInvalidated?.Invoke(purchase.Id), purchase.Id);
        }
    }

    // A module started after this one has its store deliver every unconfirmed purchase again,
    // this one included, and validates it itself; going on here would validate it twice.
    private bool Replaced(StoreProduct purchase)
    {
        if (ReferenceEquals(instance, this)) return false;
        Log.Info(Prefix + "The purchase of " + purchase.Id + " is left to the purchasing started since");
        isBuying = false;
        buyingSuccessful = false;
        return true;
    }

    private async Task<bool> Refuse(string productId)
    {
        await MainThread.NextFrame();
        purchaseInitFailed?.Invoke(productId);
        return false;
    }

    private static async Task RaiseNextFrame(Action raise)
    {
        await MainThread.NextFrame();
        raise();
    }

    // A listener that throws must not stop a validated purchase from being confirmed.
    private static void RaiseSafely(Action raise, string productId)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Error(e, Prefix + "A purchase listener failed for " + productId);
        }
    }

    // Runs where the task faulted, so a purchase that finished leaves no work queued behind it.
    private static void LogFailure(Task task, string what) =>
        task.ContinueWith(
            failed => Log.Error(failed.Exception!.GetBaseException(), Prefix + what + " failed"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
}
