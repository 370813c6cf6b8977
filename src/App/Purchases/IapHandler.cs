using System.Globalization;
using App.Backend;
using App.Bridge;
using App.Screens;
using App.Session;
using App.Settings;
using Engine.Logging;
using Engine.Threading;
using Modules;
using Modules.Purchasing;

namespace App.Purchases;

/// <summary>
/// The game's way to the store: downloads the packs the backend sells, starts the purchase module
/// with them and the shell's own validator, buys what the page asks for and answers the page with
/// purchaseFinished(id, 'true' or 'false') for every outcome the module reports (a cancel adds
/// a third argument, 'cancelled').
/// </summary>
public static partial class IapHandler
{
    /// <summary>Registered alone when the pack list cannot be downloaded, so the store can still start.</summary>
    public const string testPackId = "qtz_test_purchase1";

    private static Task<bool>? running;
    private static string? obfuscatedAccount;
    private static int generation;

    /// <summary>The current module; null until the first initialisation has built one.</summary>
    public static InAppPurchase? iap { get; private set; }

    /// <summary>The current module has reported its initialisation result.</summary>
    public static bool initializationDone { get; private set; }

    /// <summary>The pack ids last downloaded from the backend, in its order.</summary>
    public static List<string> packIds { get; private set; } = [];

    /// <summary>The obfuscated account id has been handed to the store in this run (again after
    /// each account switch).</summary>
    public static bool didSendObfuscationAccountId { get; private set; }

    /// <summary>Mixed into the account id hash that the store gets; a built-in secret.</summary>
    public static string obfuscationSalt => IapSettings.instance?.obfuscationSalt ?? "";

    /// <summary>Builds and starts a new module; true when it initialised. A call while another
    /// initialisation runs waits for that one instead of starting a second store connection.</summary>
    public static Task<bool> Initialize()
    {
        if (running is { IsCompleted: false }) return running;
        return running = InitializeNew();
    }

    /// <summary>Buys one pack; the module's events answer the page.</summary>
    public static async Task BuyProduct(string productId)
    {
        // A purchase is the player's: with nobody signed in (between a logout or a forgotten
        // account and the next login) the store would charge and the backend could grant nobody.
        if (!PlayerSession.current.signedIn)
        {
            Log.Warning("No player is signed in; the purchase of " + LogText.Cut(productId) + " is not started");
            AnswerPage(productId, success: false);
            return;
        }
        // A store sheet opens only over the game, never over another screen or an ad.
        if (!GameOnScreen())
        {
            Log.Warning("The game is not on screen by itself; the purchase of " + LogText.Cut(productId) + " is not started");
            AnswerPage(productId, success: false);
            return;
        }
        if (iap is not { initialized: true })
        {
            Log.Info("IAP not yet initialized, trying to initialize now");
            if (!await Initialize())
            {
                AnswerPage(productId, success: false);
                return;
            }
        }
        // The start may have taken a while: the game may have left the screen meanwhile.
        if (!GameOnScreen())
        {
            AnswerPage(productId, success: false);
            return;
        }
        var module = iap!;
        SendObfuscatedAccountId(module);

        if (module.GetProduct(productId) is not null)
        {
            Log.Info("IAP product " + productId + " available, buying");
            _ = Forget(module.BuyProduct(productId), "Buying " + productId);
            return;
        }

        Log.Info("IAP product " + productId + " NOT available, fetching from store");
        module.FetchProducts(
            [new ProductDefinition(productId, ProductType.Consumable)],
            () => Buy(productId),
            reason =>
            {
                Log.Error("Fetching IAP product failed. Reason: " + reason);
                AnswerPage(productId, success: false);
            });
    }

    /// <summary>The ISO currency code of the first downloaded pack, or null when there is none yet.</summary>
    public static string? GetCurrency()
    {
        if (iap is not { initialized: true } module) return null;
        if (packIds.Count == 0) return null;
        var first = packIds[0];
        if (string.IsNullOrEmpty(first))
        {
            Log.Error("No packId, cannot determine currency");
            return null;
        }
        if (module.GetProduct(first) is not { } product) return null;
        Log.Info("Currency detected from pack " + first + ": " + product.IsoCurrencyCode);
        return product.IsoCurrencyCode;
    }

    /// <summary>The page call for an outcome. The id is written as a quoted JavaScript string, so
    /// whatever it holds stays one argument.</summary>
    public static string PurchaseFinishedCall(string? productId, bool success) =>
        "purchaseFinished(" + JavaScriptString.Quote(productId) + ", " + (success ? "'true'" : "'false'") + ")";

    /// <summary>The answer to a purchase the player cancelled: 'false' like any purchase that did
    /// not go through, with a third argument, 'cancelled', that a page reading only two ignores.</summary>
    public static string PurchaseCancelledCall(string? productId) =>
        "purchaseFinished(" + JavaScriptString.Quote(productId) + ", 'false', '" + cancelledOutcome + "')";

    public const string cancelledOutcome = "cancelled";

    private static async Task<bool> InitializeNew()
    {
        initializationDone = false;
        var started = generation;
        var builder = await DownloadCatalogue();
        // A reset while the list was downloading (a test ending) leaves the new state alone.
        if (started != generation) return false;

        var module = new InAppPurchase(new IAPHttpBWCValidator(), builder);
        iap = module;
        module.initDone += OnInitDone;
        module.Init(Consent.consent);

        await Frame.WaitUntil(() => initializationDone || !ReferenceEquals(iap, module));
        return module.initialized;
    }

    private static async Task<ProductCatalogueBuilder> DownloadCatalogue()
    {
        try
        {
            var url = Urls.packIdsListURL;
            Log.Info("Downloading IAP packs from backend: " + url);
            var downloaded = await ServerApi.client.GetJsonAsync<List<string?>>(url)
                ?? throw new FormatException("the answer is not a list of pack ids");
            if (downloaded.Any(string.IsNullOrEmpty)) throw new FormatException("the pack list holds an empty id");
            var builder = new ProductCatalogueBuilder();
            var ids = new List<string>(downloaded.Count);
            foreach (var id in downloaded)
            {
                Log.Info("Pack ID: " + id);
                builder.AddProduct(id!, ProductType.Consumable);
                ids.Add(id!);
            }
            packIds = ids;
            return builder;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Unable to download IAP packs. Reason: {0}", e));
            Log.Info("Adding a single test IAP pack for correct init");
            return new ProductCatalogueBuilder().AddProduct(testPackId, ProductType.Consumable);
        }
    }

    private static void OnInitDone(object sender, bool success, string error)
    {
        if (success && sender is InAppPurchase module)
        {
            module.purchaseSucceeded += OnPurchaseSuccess;
            module.purchaseFailed += OnPurchaseFailure;
            module.purchaseInvalidated += OnPurchaseInvalid;
            module.purchaseInitFailed += OnPurchaseInitFailed;
        }
        else if (!success)
        {
            Log.Error("Could not initialize InAppPurchase: " + error);
        }
        // A module that an initialisation started later has replaced reports into the void.
        if (ReferenceEquals(sender, iap)) initializationDone = true;
    }

    private static void OnPurchaseSuccess(string productId)
    {
        Log.Info("IapHandler.OnPurchaseSuccess(" + productId + ")");
        AnswerPage(productId, success: true);
    }

    private static void OnPurchaseFailure(string productId, PurchaseFailureReason reason)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "IapHandler.OnPurchaseFailure({0}, {1})", productId, reason);
        // The player closing the sheet is an answer, not a fault.
        if (reason == PurchaseFailureReason.UserCancelled)
        {
            Log.Info(line);
            CallPage(PurchaseCancelledCall(productId), logCall: true);
            return;
        }
        Log.Error(line);
        AnswerPage(productId, success: false);
    }

    private static void OnPurchaseInvalid(string productId)
    {
        Log.Error("IapHandler.OnPurchaseInvalid(" + productId + ")");
        AnswerPage(productId, success: false);
    }

    private static void OnPurchaseInitFailed(string productId)
    {
        Log.Error("IapHandler.OnPurchaseInitFailed(" + productId + ")");
        AnswerPage(productId, success: false);
    }

    private static void Buy(string packId)
    {
        Log.Info("IAP product " + packId + " fetched and buying");
        if (iap is { } module && GameOnScreen()) _ = Forget(module.BuyProduct(packId), "Buying " + packId);
        else AnswerPage(packId, success: false);
    }

    private static bool GameOnScreen() =>
        ScreenManager.currentScreen is GameScreen && !App.Ads.AdsManager.instance.fullScreenAdActive;

    /// <summary>Tells the page how its purchase of <paramref name="productId"/> ended.</summary>
    internal static void AnswerPage(string productId, bool success) =>
        CallPage(PurchaseFinishedCall(productId, success), logCall: success);

    private static void CallPage(string call, bool logCall = false)
    {
        var screen = ScreenManager.gameScreen;
        Log.Info("ScreenManager.gameScreen is " + (screen is null ? "null" : "not null"));
        if (screen is null) return;
        if (logCall) Log.Info("Calling JS: " + call);
        screen.CallJS(call);
    }

    // The store writes the account it was last given into every receipt, and the backend refuses a
    // receipt that names another player: after an account switch the new account is given, or
    // its purchases would be charged and never granted.
    private static void SendObfuscatedAccountId(InAppPurchase module)
    {
        if (PlayerSession.current.account?.id_user is not { Length: > 0 } idUser) return;
        if (didSendObfuscationAccountId && idUser == obfuscatedAccount) return;
        didSendObfuscationAccountId = true;
        obfuscatedAccount = idUser;
        Log.Info("Setting account ID " + idUser + " for Google Play Fraud Prevention");
        module.SetObfuscatedAccountId(idUser, obfuscationSalt);
    }

    private static async Task Forget(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error(e, what + " failed");
        }
    }

    // The addresses the server API talks to (tests point both at the stand-in).
    private static URLSettings Urls =>
        ServerApi.SettingsOverride ?? URLSettings.instance ?? throw new InvalidOperationException("URLSettings could not be loaded.");

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        generation++;
        iap = null;
        running = null;
        initializationDone = false;
        packIds = [];
        didSendObfuscationAccountId = false;
        obfuscatedAccount = null;
        IapSettings.Reset();
    }
}
