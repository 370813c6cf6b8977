/*
 * Exercises InAppPurchase from store start to confirmed purchase, with a scripted store and a
 * scripted receipt validator. Init hands the module to the store as its listener, and the tests
 * then play the store by calling that listener directly. A purchase runs from BuyProduct through
 * ProcessPurchase and the validator's answer to an event and, if accepted, a confirmation. State
 * flags change at once while purchase events follow a frame later, so tests step the headless host
 * between the two checks. Each test enters a main-thread scope first.
 */
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Purchasing;
using Modules.Tests.Support;

namespace Modules.Tests.Purchasing;

/// <summary>
/// The store, the platform name and the current instance are static, so these tests must not run
/// beside others that touch static state.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class InAppPurchaseTests : IDisposable
{
    /// <summary>
    /// The store-specific id differs from the product id on purpose, so a test can tell which of
    /// the two an event or log line carries.
    /// </summary>
    private static readonly StoreProduct Small = ScriptedStore.Product("qtz_pack_small", storeSpecificId: "gp.qtz_pack_small");
    private static readonly StoreProduct Large = ScriptedStore.Product("qtz_pack_large");

    private readonly HeadlessHost host = new();
    private readonly ScriptedStore store = new();
    private readonly ScriptedValidator validator = new();
    private readonly LogCapture log = LogCapture.Start();
    /// <summary>
    /// All four purchase events go into one list, so the tests see their order and any extra event
    /// as well as their content.
    /// </summary>
    private readonly List<string> events = [];
    private readonly List<(bool Success, string Error)> inits = [];
    private readonly InAppPurchase iap;

    public InAppPurchaseTests()
    {
        // Every test starts with a connected store; the one about a missing store clears this
        // again before Init.
        InAppPurchase.api = store;
        // Only the small pack is in the catalogue. The large one becomes known through the
        // products the scripted store reports at its start.
        iap = new InAppPurchase(validator, new ProductCatalogueBuilder().AddProduct("qtz_pack_small", ProductType.Consumable));
        iap.initDone += (_, success, error) => inits.Add((success, error));
        iap.purchaseSucceeded += id => events.Add("succeeded " + id);
        iap.purchaseInvalidated += id => events.Add("invalidated " + id);
        iap.purchaseFailed += (id, reason) => events.Add("failed " + id + " " + reason);
        iap.purchaseInitFailed += id => events.Add("initFailed " + id);
    }

    public void Dispose()
    {
        // The scope opened by the test has ended by now, so cleanup enters its own before touching
        // the module's static state.
        using var main = MainThreadScope.Enter(host);
        InAppPurchase.api = null;
        InAppPurchase.platform = "Android";
        log.Dispose();
        host.Dispose();
    }

    private void Start(params StoreProduct[] sold)
    {
        // Init has to come first, because it gives the store the listener that the start then
        // reports to.
        iap.Init(new Consent());
        store.Start(sold.Length == 0 ? [Small, Large] : sold);
    }

    [Fact]
    public void The_constructor_makes_the_module_the_instance_and_init_starts_the_store_with_its_catalogue()
    {
        using var main = MainThreadScope.Enter(host);
        Assert.Same(iap, InAppPurchase.instance);

        Start();

        Assert.Same(iap, store.Listener);
        Assert.Equal("qtz_pack_small", Assert.Single(store.Builder!.Products).Id);
        Assert.True(iap.initialized);
        Assert.Equal([(true, "")], inits);
        // Filtering by prefix keeps log lines from other sources out of this exact, ordered
        // comparison.
        Assert.Equal(["[InAppPurchase] Initializing IAP", "[InAppPurchase] Initialized"], log.Messages.Where(m => m.StartsWith("[InAppPurchase]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Init_without_consent_never_starts_the_store()
    {
        using var main = MainThreadScope.Enter(host);
        iap.Init(null);

        // The listener is still null, so the missing consent was caught before the store was
        // contacted, yet initDone still reports the failure.
        Assert.Null(store.Listener);
        Assert.False(iap.initialized);
        Assert.Equal([(false, "[InAppPurchase] Cannot initialize without a user consent (is null)")], inits);
    }

    [Theory]
    [InlineData(InitializationFailureReason.PurchasingUnavailable)]
    [InlineData(InitializationFailureReason.NoProductsAvailable)]
    public void A_failed_store_start_is_logged_and_reported_and_leaves_the_module_uninitialised(InitializationFailureReason reason)
    {
        using var main = MainThreadScope.Enter(host);
        iap.Init(new Consent());
        // The failure is delivered straight to the listener in place of store.Start, as a store
        // that cannot start would do.
        store.Listener!.OnInitializeFailed(reason);

        Assert.False(iap.initialized);
        Assert.Equal([(false, "Could not initialize InAppPurchase: " + reason)], inits);
        Assert.True(log.Contains("[InAppPurchase] Init failed: " + reason, LogLevel.Error));
    }

    [Fact]
    public void Without_a_connected_store_init_fails_with_a_line_naming_the_seam()
    {
        using var main = MainThreadScope.Enter(host);
        InAppPurchase.api = null;

        iap.Init(new Consent());

        // Callers see the same reason as for an unavailable store; only the error log names the
        // unset InAppPurchase.api.
        Assert.Equal([(false, "Could not initialize InAppPurchase: PurchasingUnavailable")], inits);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("InAppPurchase.api", StringComparison.Ordinal));
    }

    /// <summary>
    /// One row per refusal: module not started, id unknown to the store, and product known but not
    /// available.
    /// </summary>
    public static TheoryData<bool, string, string> Refusals() => new()
    {
        { false, "qtz_pack_small", "[InAppPurchase] Cannot buy product when not initialized" },
        { true, "qtz_pack_unknown", "[InAppPurchase] Trying to buy product that is null: qtz_pack_unknown" },
        { true, "qtz_pack_closed", "[InAppPurchase] Product is not available for purchase: qtz_pack_closed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_purchase_returns_false_and_raises_purchaseInitFailed_one_frame_later(bool started, string id, string error)
    {
        using var main = MainThreadScope.Enter(host);
        // The closed product is sold but marked unavailable, which separates the third refusal
        // from the unknown id in the second.
        if (started) Start(Small, ScriptedStore.Product("qtz_pack_closed", available: false));

        var buy = iap.BuyProduct(id);

        // Nothing is raised inside BuyProduct itself, so a caller can finish handling the call
        // before the event reaches it.
        Assert.Empty(events);
        host.Step();
        Assert.Equal(["initFailed " + id], events);
        Assert.False(host.Run(buy));
        Assert.True(log.Contains(error, LogLevel.Error));
        Assert.Empty(store.Initiated);
        Assert.False(iap.isBuying);
    }

    [Fact]
    public void A_second_purchase_while_one_is_in_flight_is_refused_and_the_first_goes_on()
    {
        using var main = MainThreadScope.Enter(host);
        Start();
        var first = iap.BuyProduct("qtz_pack_small");
        // Started while the first is still open and left unawaited; its refusal must not clear
        // isBuying or complete the first task.
        var second = iap.BuyProduct("qtz_pack_large");

        host.Step();

        Assert.Equal(["initFailed qtz_pack_large"], events);
        Assert.False(host.Run(second));
        Assert.True(log.Contains("[InAppPurchase] Cannot start buying another product until the previous buy is finished", LogLevel.Error));
        Assert.Equal([Small], store.Initiated);
        Assert.True(iap.isBuying);
        Assert.False(first.IsCompleted);

        // The first purchase now runs to its end, showing that the refusal left its state intact.
        store.Listener!.ProcessPurchase(ScriptedStore.Purchased(Small));
        validator.Answer(true);

        Assert.True(host.Run(first));
        Assert.Equal(["initFailed qtz_pack_large", "succeeded qtz_pack_small"], events);
    }

    [Fact]
    public void A_purchase_is_confirmed_only_after_the_validator_accepted_it_and_the_event_follows_the_flags_by_a_frame()
    {
        using var main = MainThreadScope.Enter(host);
        Start();
        var buy = iap.BuyProduct("qtz_pack_small");
        Assert.True(iap.isBuying);
        Assert.True(log.Contains("[InAppPurchase] Purchasing product asynchronously: qtz_pack_small"));
        var purchase = ScriptedStore.Purchased(Small);

        // Pending tells the store to keep the purchase open until it is confirmed, so it is not
        // lost if the app stops during validation.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Listener!.ProcessPurchase(purchase));
        // Frames passing without an answer change nothing: confirmation waits for the validator
        // and not for time.
        host.Step(3);
        Assert.Equal([purchase], validator.Asked);
        Assert.Empty(store.Confirmed);
        Assert.True(iap.isBuying);

        validator.Answer(true);
        // The answer updates both flags immediately, but the event and the confirmation wait for
        // the next frame. Code that polls the flags therefore sees the end of a purchase before
        // event handlers do.
        Assert.False(iap.isBuying);
        Assert.True(iap.buyingSuccessful);
        Assert.Empty(events);
        Assert.Empty(store.Confirmed);
        host.Step();

        Assert.Equal(["succeeded qtz_pack_small"], events);
        Assert.Equal([purchase], store.Confirmed);
        Assert.True(host.Run(buy));
        // The filter keeps three messages, whose order shows that the success line is written
        // after processing.
        Assert.Equal(
            ["[InAppPurchase] Purchase of product qtz_pack_small is pending", "[InAppPurchase] Processing purchase", "[InAppPurchase] Purchase of product qtz_pack_small succeeded"],
            log.Messages.Where(m => m.Contains("Purchase of", StringComparison.Ordinal) || m.Contains("Processing", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rejected_receipt_is_never_confirmed_and_ends_the_purchase_with_purchaseInvalidated()
    {
        using var main = MainThreadScope.Enter(host);
        Start();
        var buy = iap.BuyProduct("qtz_pack_small");
        store.Listener!.ProcessPurchase(ScriptedStore.Purchased(Small));

        validator.Answer(false);

        Assert.False(host.Run(buy));
        // The extra frames would expose a late confirmation or a second event after the rejection.
        host.Step(5);
        Assert.Equal(["invalidated qtz_pack_small"], events);
        Assert.Empty(store.Confirmed);
        Assert.True(log.Contains("[InAppPurchase] Purchase of product qtz_pack_small failed: receipt invalid", LogLevel.Error));
    }

    [Fact]
    public void A_purchase_left_from_an_earlier_run_is_validated_without_a_buy_and_confirmed_when_accepted()
    {
        using var main = MainThreadScope.Enter(host);
        Start();
        // No BuyProduct comes before this one: a store can hand over an unconfirmed purchase after
        // a restart, so the listener must not rely on a buy in progress.
        var left = ScriptedStore.Purchased(Large, "GPA.earlier");

        store.Listener!.ProcessPurchase(left);
        validator.Answer(true);
        host.Step(2);

        Assert.Equal(["succeeded qtz_pack_large"], events);
        Assert.Equal([left], store.Confirmed);
    }

    [Fact]
    public void A_validator_that_throws_counts_as_invalid_with_the_dollar_line()
    {
        using var main = MainThreadScope.Enter(host);
        Start();
        // An exception from the validator must take the same path as a rejection: invalidated,
        // never confirmed, and the buy task ends with false.
        validator.Throws = new InvalidOperationException("validation backend gone");
        var buy = iap.BuyProduct("qtz_pack_small");

        store.Listener!.ProcessPurchase(ScriptedStore.Purchased(Small));

        Assert.False(host.Run(buy));
        host.Step();
        Assert.Equal(["invalidated qtz_pack_small"], events);
        Assert.Empty(store.Confirmed);
        // Only the start is compared, since the exception text goes on with a stack trace. The
        // dollar sign is part of the logged message.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message.StartsWith("[InAppPurchase] Validation Request failed: $System.InvalidOperationException: validation backend gone", StringComparison.Ordinal));
    }

    /// <summary>
    /// A cancellation is the user's own choice and is logged as a warning; the other two reasons
    /// are logged as errors.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.UserCancelled, LogLevel.Warning)]
    [InlineData(PurchaseFailureReason.PaymentDeclined, LogLevel.Error)]
    [InlineData(PurchaseFailureReason.ProductUnavailable, LogLevel.Error)]
    public void A_store_failure_ends_the_purchase_with_the_store_specific_id_a_frame_later(PurchaseFailureReason reason, LogLevel level)
    {
        using var main = MainThreadScope.Enter(host);
        Start();
        var buy = iap.BuyProduct("qtz_pack_small");

        store.Listener!.OnPurchaseFailed(Small, reason);

        Assert.False(iap.isBuying);
        Assert.Empty(events);
        host.Step();
        // Failures carry the store-specific id gp.qtz_pack_small, whereas the success and refusal
        // events carry qtz_pack_small. Handlers that look products up by id must allow for both.
        Assert.Equal(["failed gp.qtz_pack_small " + reason], events);
        Assert.False(host.Run(buy));
        Assert.True(log.Contains("[InAppPurchase] Purchase of product gp.qtz_pack_small failed: " + reason, level));
        Assert.Empty(validator.Asked);
    }

    /// <summary>
    /// The first two rows share a digest because the salt is appended directly: "ab" and "c" hash
    /// as "abc". The last row pins the encoding, since ü is two bytes in UTF-8 and one in Latin-1.
    /// </summary>
    [Theory]
    [InlineData("abc", "", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    [InlineData("ab", "c", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    [InlineData("", "", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("ü", "", "607474CA475A9724D7360ABA71A56D5DF77E61350E3F724CFA1F46E857E2D85F")]
    public void Hash_is_the_upper_case_hex_sha256_of_the_utf8_text_and_salt(string text, string salt, string hash) =>
        Assert.Equal(hash, InAppPurchase.Hash(text, salt));

    [Fact]
    public void The_obfuscated_account_id_goes_to_the_store_hashed_with_the_salt_and_only_once_initialised()
    {
        using var main = MainThreadScope.Enter(host);
        // This early call only logs an error and is not remembered for later, which is why the
        // store ends up with a single id.
        iap.SetObfuscatedAccountId("7", "salt");
        Assert.True(log.Contains("Trying to call SetObfuscatedAccountId without initializing InAppPurchase", LogLevel.Error));
        Start();

        iap.SetObfuscatedAccountId("Korvali", "#7");

        Assert.Equal(["5FD093A3AA75B0D2B1AC51FE051BF69FCF653AFD9ACCFEEE15437033932EBC96"], store.ObfuscatedAccountIds);
    }

    [Fact]
    public void Fetching_products_before_the_start_fails_at_once_and_after_it_reports_the_store_answer()
    {
        using var main = MainThreadScope.Enter(host);
        var answers = new List<string>();
        ProductDefinition[] wanted = [new("qtz_pack_new", ProductType.Consumable)];
        // Before the start the failure callback runs inside the call itself, so its message comes
        // first in the list.
        iap.FetchProducts(wanted, () => answers.Add("ok"), answers.Add);
        Start();

        iap.FetchProducts(wanted, () => answers.Add("ok"), answers.Add);
        // Both callbacks of the one stored request are fired in turn, to check how each is passed
        // on; a real fetch would end in one of them.
        store.Fetch!.Value.Failed(InitializationFailureReason.NoProductsAvailable);
        store.Fetch!.Value.Succeeded();

        Assert.Equal(wanted, store.Fetch.Value.Products);
        Assert.Equal(["Purchasing not initialized", "Fetching failed, reason: NoProductsAvailable", "ok"], answers);
    }

    [Fact]
    public void Products_and_prices_come_from_the_store_once_started()
    {
        using var main = MainThreadScope.Enter(host);
        Assert.Null(iap.GetProduct("qtz_pack_small"));
        Start();

        Assert.Same(Small, iap.GetProduct("qtz_pack_small"));
        Assert.Equal(new ProductPrice("€1.99", "EUR"), iap.GetPrice("qtz_pack_small"));
        // An unknown id gives a blank price and no exception, so display code needs no null check.
        Assert.Equal(new ProductPrice("", ""), iap.GetPrice("qtz_pack_unknown"));
    }

    /// <summary>
    /// The first row is on Android as well but reports the missing start, so that check comes
    /// before the platform check.
    /// </summary>
    [Theory]
    [InlineData(false, "Android", "[InAppPurchase] RestorePurchases FAIL. Not initialized.")]
    [InlineData(true, "Android", "[InAppPurchase] RestorePurchases FAIL. Not supported on this platform. Current = Android")]
    [InlineData(true, "IPhonePlayer", "[InAppPurchase] RestorePurchases continuing: True. If no further messages, no purchases available to restore.")]
    public void Restoring_purchases_is_for_apple_stores_only(bool started, string platform, string line)
    {
        using var main = MainThreadScope.Enter(host);
        // Set before the call because the module reads this static value; Dispose puts Android
        // back for the next test.
        InAppPurchase.platform = platform;
        if (started) Start();

        iap.RestorePurchases();

        // The expected level follows from the text: lines containing FAIL are warnings, and the
        // one that continues is information.
        Assert.Contains(log.Lines, l => l.Message == line && l.Level == (line.Contains("FAIL", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Information));
    }
}
