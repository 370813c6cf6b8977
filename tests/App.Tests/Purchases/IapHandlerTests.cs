using System.Text.Json;
using App.Bridge;
using App.Purchases;
using Microsoft.Extensions.Logging;
using Modules.Purchasing;
using Sandbox.Behaviour;
using Sandbox.Store;
using StandIn.Rest.Faults;

namespace App.Tests.Purchases;

/// <summary>The page's purchases through the handler, the real store sandbox and the real stand-in.</summary>
public sealed class IapHandlerTests
{
    /// <summary>
    /// A granted small pack takes a new player's coins to 500, and the medium one is charged at
    /// 8.99 EUR; the assertions below count on both.
    /// </summary>
    private const string Small = "qtz_pack_small";
    private const string Medium = "qtz_pack_medium";

    /// <summary>
    /// The web view records a script with its "javascript: " prefix, so the expected text is put
    /// together the same way around the handler's own call. The exact form of that call is checked
    /// separately with the hostile ids.
    /// </summary>
    private static string Answer(string id, bool success) => "javascript: " + IapHandler.PurchaseFinishedCall(id, success);

    /// <summary>
    /// The message arrives while IapHandler.iap is still null, so the handler has to download the
    /// pack list and start the store by itself before a sheet can open. The extra member in the
    /// JSON must not disturb the reading of productId.
    /// </summary>
    [Fact]
    public void A_buy_before_the_pack_list_arrived_initialises_first_then_buys_and_the_backend_grants_it()
    {
        using var f = new IapFixture();
        Assert.Null(IapHandler.iap);

        IapJSEvent.OnBuyProduct("{\"event\":\"buyProduct\",\"productId\":\"" + Small + "\",\"extra\":[1]}");
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(1);

        Assert.Equal([Answer(Small, true)], f.PageCalls);
        Assert.Equal([Small, Medium, "qtz_pack_large"], IapHandler.packIds);
        Assert.Equal(1, f.Grants);
        Assert.Equal(500, f.Coins);
        // The page's answer and the store's confirmation are separate steps, so having one does
        // not prove the other.
        f.Until(() => f.Store.Pending.Count == 0, "the purchase to be confirmed");
        // Logged compares whole messages, so each line has to match word for word; the order in
        // which they were written is not checked.
        foreach (var line in new[]
                 {
                     "OnBuyProduct(productId = " + Small + ")", "IAP not yet initialized, trying to initialize now",
                     "Downloading IAP packs from backend: " + f.Backend.Settings.packIdsListURL, "Pack ID: " + Small,
                     "Setting account ID " + f.PlayerId + " for Google Play Fraud Prevention", "IAP product " + Small + " available, buying",
                     "IapHandler.OnPurchaseSuccess(" + Small + ")", "ScreenManager.gameScreen is not null",
                     "Calling JS: " + IapHandler.PurchaseFinishedCall(Small, true),
                 })
            Assert.True(f.Logged(line), line);
        // The salt is a secret of the shell's: only its hash with the account id reaches the store.
        Assert.DoesNotContain(f.Capture.Messages, m => m.Contains(IapHandler.obfuscationSalt, StringComparison.Ordinal));
    }

    [Fact]
    public void The_validation_request_carries_the_purchase_as_strings_in_the_backends_order()
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());

        // The task of BuyProduct ends once the purchase is under way, not when it is settled. That
        // is why it can be run to its end before the sheet is answered, and why the outcome is
        // read from PageCalls.
        f.Run(IapHandler.BuyProduct(Medium));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(1);

        // Single also proves that one undisturbed purchase sends exactly one validation.
        var request = f.Backend.Sent.Single(r => r.Uri.AbsolutePath == "/api/paymentVerification");
        Assert.Equal(f.Backend.Settings.iapValidationURL, request.Uri.AbsoluteUri);
        // This comparison is ordered, so adding or moving a member of the request breaks it.
        // Numbers and flags travel as strings too: platform is "4" and is_restoreTrans is "False".
        Assert.Equal(["id_user", "platform", "pack", "store", "signature", "payload", "retail_price", "currency", "is_restoreTrans"], request.Members);
        Assert.All(request.Json.EnumerateObject(), m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        var body = request.Json;
        // The request's signature member holds the transaction id under which the payment is
        // stored, so this count ties the grant to this very request.
        var charged = f.Backend.Scalar("SELECT COUNT(*) FROM payments WHERE transaction_id = $tx", ("$tx", body.GetProperty("signature").GetString()));
        Assert.Equal(1, charged);
        Assert.Equal((f.PlayerId, "4", Medium, "GooglePlay", "EUR", "False"), (
            body.GetProperty("id_user").GetString(), body.GetProperty("platform").GetString(), body.GetProperty("pack").GetString(),
            body.GetProperty("store").GetString(), body.GetProperty("currency").GetString(), body.GetProperty("is_restoreTrans").GetString()));
        // The price is sent in the format of the current culture, "8.99" under en-US but "8,99"
        // under de-DE, so the expected text is formatted the same way instead of being written
        // out.
        Assert.Equal(8.99m.ToString(System.Globalization.CultureInfo.CurrentCulture), body.GetProperty("retail_price").GetString());
        Assert.Equal("Bearer", request.Headers["Authorization"].Split(' ')[0]);
    }

    /// <summary>
    /// Initialize returns true although the download fails, because the store can still start with
    /// the test pack. That leaves iap set but without the small pack, the state that sends
    /// BuyProduct down its fetching route; the two log lines at the end confirm that this route was
    /// taken.
    /// </summary>
    [Fact]
    public void A_pack_missing_from_the_downloaded_list_is_fetched_from_the_store_then_bought()
    {
        using var f = new IapFixture();
        // The list cannot be downloaded: only the test pack is registered, and no currency is known.
        f.Backend.Faults.Set("api/getPacks", FaultMode.Status500);
        Assert.True(f.Run(IapHandler.Initialize()));
        Assert.Null(IapHandler.GetCurrency());
        Assert.Null(IapHandler.iap!.GetProduct(Small));
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Unable to download IAP packs. Reason: ", StringComparison.Ordinal));
        Assert.True(f.Logged("Adding a single test IAP pack for correct init"));
        Assert.NotNull(IapHandler.iap.GetProduct(IapHandler.testPackId));

        f.Run(IapHandler.BuyProduct(Small));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(1);

        Assert.Equal([Answer(Small, true)], f.PageCalls);
        Assert.True(f.Logged("IAP product " + Small + " NOT available, fetching from store"));
        Assert.True(f.Logged("IAP product " + Small + " fetched and buying"));
        Assert.Equal(1, f.Grants);
    }

    /// <summary>
    /// The first start fills packIds and the second meets an error status or a body that cannot be
    /// parsed. The ids survive, while the registered products shrink to the test pack, so after a
    /// failed download packIds can name packs the controller does not hold.
    /// </summary>
    [Theory]
    [InlineData(FaultMode.Status500)]
    [InlineData(FaultMode.BrokenJson)]
    public void A_pack_list_that_cannot_be_read_leaves_the_test_pack_alone_and_the_ids_of_the_last_download(FaultMode fault)
    {
        using var f = new IapFixture();
        Assert.True(f.Run(IapHandler.Initialize()));
        f.Backend.Faults.Set("api/getPacks", fault);

        Assert.True(f.Run(IapHandler.Initialize()));

        Assert.Equal([Small, Medium, "qtz_pack_large"], IapHandler.packIds);
        Assert.Equal([IapHandler.testPackId], IapHandler.iap!.controller!.Products.Select(p => p.Id));
        // The first downloaded pack is not in the store's catalogue now: no currency.
        Assert.Null(IapHandler.GetCurrency());
    }

    /// <summary>
    /// The mode decides who refuses. With Fail the sandbox declines the payment itself; with
    /// Interactive the sheet is answered with Bought and the refusal comes from the backend. The
    /// last value is the log line that tells the two apart, since the page hears the same false.
    /// </summary>
    public static TheoryData<string, SandboxMode, string> Refusals => new()
    {
        { "declined card", SandboxMode.Fail, "IapHandler.OnPurchaseFailure(" + Small + ", PaymentDeclined)" },
        { "backend refuses the receipt", SandboxMode.Interactive, "IapHandler.OnPurchaseInvalid(" + Small + ")" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_that_does_not_go_through_answers_the_page_with_false(string situation, SandboxMode mode, string handlerLine)
    {
        using var f = new IapFixture(mode);
        f.Run(IapHandler.Initialize());
        if (situation == "backend refuses the receipt")
        {
            // The receipt and the validation name another player than the one the session's token
            // belongs to.
            IapFixture.SignIn(new App.Backend.LoginResponse { id_user = "999999", uuid = "someone-else", access_token = f.PlayerToken });
        }

        f.Run(IapHandler.BuyProduct(Small));
        // Only the interactive mode needs an answer. Waiting for a sheet that does not open would
        // end in the fixture's timeout after 30 seconds.
        if (mode == SandboxMode.Interactive) f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(1);

        Assert.Equal([Answer(Small, false)], f.PageCalls);
        Assert.True(f.Logged(handlerLine, LogLevel.Error), handlerLine);
        Assert.Equal(0, f.Grants);
        // A charged purchase that was not validated stays with the store, to be delivered again.
        Assert.Equal(mode == SandboxMode.Interactive ? 1 : 0, f.Store.Pending.Count);
    }

    // The player's cancel is the store's failure with the product's store-specific id: the page
    // hears 'false' as the two-argument answer reads it, and 'cancelled' beside it.
    [Fact]
    public void A_cancelled_purchase_is_answered_false_with_cancelled_and_logged_as_information()
    {
        using var f = new IapFixture(SandboxMode.Cancel);
        f.Run(IapHandler.Initialize());

        f.Run(IapHandler.BuyProduct(Small));
        f.UntilPageCalls(1);

        // Written out in full instead of being built by PurchaseCancelledCall, so that a change to
        // the text the page receives shows up here.
        Assert.Equal(["javascript: purchaseFinished(\"" + Small + "\", 'false', 'cancelled')"], f.PageCalls);
        var handlerLine = "IapHandler.OnPurchaseFailure(" + Small + ", UserCancelled)";
        // The level is part of the rule: the handler reports a cancel as information and not as an
        // error, while InAppPurchase writes its own line as a warning.
        Assert.True(f.Logged(handlerLine, LogLevel.Information), handlerLine);
        Assert.False(f.Logged(handlerLine, LogLevel.Error));
        Assert.Equal(0, f.Grants);
        Assert.True(f.Logged("[InAppPurchase] Purchase of product " + Small + " failed: UserCancelled", LogLevel.Warning));
    }

    /// <summary>
    /// The exact warning written for one pause. Pauses double from 2 s, so the seconds tell how
    /// many whole validations have failed: the line with 8 belongs to the third and the line with
    /// 16 to the fourth.
    /// </summary>
    private static string RetryLine(int seconds) =>
        "[InAppPurchase] The backend could not be reached to validate the purchase of " + Small + "; asking again in " + seconds + " s";

    /// <summary>
    /// The text chooses the kind of outage in the test: an answer with an error status, or no
    /// connection at all because the client is pointed at a closed port.
    /// </summary>
    public static TheoryData<string> Outages => ["validation answered 500", "validation connection refused"];

    // A charged purchase whose validation cannot get an answer is not a failed one: the page is
    // told nothing until the backend has answered, and then only the answer.
    [Theory]
    [MemberData(nameof(Outages))]
    public void A_purchase_whose_validation_cannot_reach_the_backend_is_asked_again_with_growing_pauses_and_the_page_hears_only_the_answer(string outage)
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());
        // Remembered before the second case overwrites it, so that the same settings can be put
        // back when the outage ends.
        var reachable = App.Backend.ServerApi.SettingsOverride;
        if (outage == "validation answered 500") f.Backend.Faults.Set("api/paymentVerification", FaultMode.Status500);
        else App.Backend.ServerApi.SettingsOverride = new App.Settings.URLSettings { uatBackendUrl = "http://127.0.0.1:" + ClosedPort() };

        f.Run(IapHandler.BuyProduct(Small));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        // Reaching the 16 s line means that the validations after 2, 4 and 8 s have failed as
        // well. Those 14 s of pauses take 28 steps of the fake clock, not real time.
        f.Until(() => f.Logged(RetryLine(16), LogLevel.Warning), "the fourth pause");

        foreach (var seconds in (int[])[2, 4, 8]) Assert.True(f.Logged(RetryLine(seconds), LogLevel.Warning), RetryLine(seconds));
        Assert.Empty(f.PageCalls);
        Assert.False(f.Logged("IapHandler.OnPurchaseInvalid(" + Small + ")", LogLevel.Error));
        Assert.Single(f.Store.Pending);
        Assert.Equal(0, f.Grants);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[InAppPurchase] Validation Request failed: $", StringComparison.Ordinal));

        // The backend is back: the same run grants, confirms and answers the page, once.
        f.Backend.Faults.Clear();
        App.Backend.ServerApi.SettingsOverride = reachable;
        f.UntilPageCalls(1);
        f.Until(() => f.Store.Pending.Count == 0, "the confirmation");
        // Further frames give a second answer or a second grant the chance to appear before the
        // exact counts are checked.
        f.Host.Step(300);

        Assert.Equal([Answer(Small, true)], f.PageCalls);
        Assert.Equal(1, f.Grants);
        Assert.Equal(500, f.Coins);
        // The file is checked besides Pending because a restarted store reads its purchases from
        // there; an entry left behind would be delivered again.
        Assert.Empty(f.Store.File.Load());
    }

    /// <summary>
    /// The outage is measured in requests here, not in time, so the test can say exactly which
    /// attempt gets through and which pauses come before it.
    /// </summary>
    [Fact]
    public void An_outage_longer_than_the_clients_retries_ends_in_a_grant_in_the_same_run_and_true_only()
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());
        // One validation makes the first attempt plus the client's own retries. With 2 retries
        // that is 3 attempts: the fault then covers 2 * 3 + 1 = 7 requests and the eighth
        // succeeds, which is the 2 * attempts + 2 expected below.
        var attempts = App.Backend.ServerApi.client.requestAutoRetries + 1;
        // Two whole validations fail and the third gets through on its second attempt.
        f.Backend.Faults.Set("api/paymentVerification", FaultMode.Status500, times: 2 * attempts + 1);
        var before = Validations(f);

        f.Run(IapHandler.BuyProduct(Small));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(1);
        f.Until(() => f.Store.Pending.Count == 0, "the confirmation");
        f.Host.Step(300);

        Assert.Equal([Answer(Small, true)], f.PageCalls);
        Assert.Equal(2 * attempts + 2, Validations(f) - before);
        Assert.True(f.Logged(RetryLine(2), LogLevel.Warning));
        Assert.True(f.Logged(RetryLine(4), LogLevel.Warning));
        // Only a validation that failed as a whole leads to a pause. The third one succeeds on its
        // second attempt, so the pauses stop at 4 s.
        Assert.False(f.Logged(RetryLine(8), LogLevel.Warning));
        Assert.Equal(1, f.Grants);
        Assert.Equal(500, f.Coins);
        Assert.Empty(f.Store.File.Load());
    }

    /// <summary>
    /// A refusal is an answer, so it ends the retries where an error status prolongs them. The
    /// fault lasts for exactly one whole validation: the 2 s pause follows it, the second
    /// validation is refused, and no 4 s pause may come after that.
    /// </summary>
    [Fact]
    public void A_refusal_during_an_outage_still_ends_the_purchase_as_invalid_at_once()
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());
        // The purchase names another player than the token's, so once the backend answers it
        // answers result false; before that, one whole validation cannot reach it.
        IapFixture.SignIn(new App.Backend.LoginResponse { id_user = "999999", uuid = "someone-else", access_token = f.PlayerToken });
        f.Backend.Faults.Set("api/paymentVerification", FaultMode.Status500, times: App.Backend.ServerApi.client.requestAutoRetries + 1);
        f.Run(IapHandler.BuyProduct(Small));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(1);
        f.Host.Step(600);

        Assert.Equal([Answer(Small, false)], f.PageCalls);
        Assert.True(f.Logged("IapHandler.OnPurchaseInvalid(" + Small + ")", LogLevel.Error));
        Assert.True(f.Logged(RetryLine(2), LogLevel.Warning));
        Assert.False(f.Logged(RetryLine(4), LogLevel.Warning));
        Assert.Equal(0, f.Grants);
        // The refused purchase was charged but is not confirmed, so the store goes on holding it.
        Assert.Single(f.Store.Pending);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. Stopping the listener at once leaves a number on
    /// which nobody listens, so a connection to it is refused as long as no other process takes it.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// One purchase can wait at a time. The first sheet has to be open before the second buy, which
    /// is then refused at once without touching that sheet. This is why the answers arrive in the
    /// reverse order of the buys: false for the medium pack, then true for the small one.
    /// </summary>
    [Fact]
    public void A_second_buy_while_one_waits_answers_false_for_the_second_id_and_the_first_goes_on()
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());

        f.Run(IapHandler.BuyProduct(Small));
        f.Until(() => f.Store.OpenSheet is not null, "the first sheet");
        f.Run(IapHandler.BuyProduct(Medium));
        f.UntilPageCalls(1);
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(2);

        Assert.Equal([Answer(Medium, false), Answer(Small, true)], f.PageCalls);
        Assert.True(f.Logged("IapHandler.OnPurchaseInitFailed(" + Medium + ")", LogLevel.Error));
    }

    /// <summary>
    /// Each id tries another way out of a string in a script: a single quote, a double quote, a
    /// backslash before the quote, a closing script tag, and line breaks including U+2028 and
    /// U+2029.
    /// </summary>
    public static TheoryData<string> HostileIds => new()
    {
        "x');alert(1);//",
        "x\");alert(1);//",
        "x\\'); alert(1); //",
        "</script><script>alert(1)</script>",
        "line\nbreak\u2028and\u2029more",
    };

    /// <summary>
    /// Building the call needs neither store nor page, so this test works without a fixture on the
    /// text alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileIds))]
    public void A_hostile_product_id_reaches_the_page_only_as_the_data_of_one_string_argument(string id)
    {
        var call = IapHandler.PurchaseFinishedCall(id, success: false);

        const string prefix = "purchaseFinished(";
        const string suffix = ", 'false')";
        Assert.StartsWith(prefix, call, StringComparison.Ordinal);
        Assert.EndsWith(suffix, call, StringComparison.Ordinal);
        // Cuts away the fixed text on both sides and keeps the argument with its quotes:
        // purchaseFinished("x", 'false') leaves "x", quotes included. The two checks before it
        // make sure that the cut falls in the right places.
        var literal = call[prefix.Length..^suffix.Length];
        // One double-quoted literal, nothing in it that could end it or the script, and it reads back as the id.
        Assert.Matches("^\"([^\"\\\\\\n\\r\\u2028\\u2029<']|\\\\.)*\"$", literal);
        Assert.Equal(id, JsonSerializer.Deserialize<string>(literal));
    }

    [Fact]
    public void A_hostile_product_id_from_the_page_is_answered_as_data()
    {
        const string hostile = "x');alert(1);//";
        using var f = new IapFixture(SandboxMode.Cancel);
        // The product has to be on sale for the buy to reach the sandbox's cancel. An unknown
        // product would be answered with a plain false, and the cancelled call would not be
        // tested.
        f.StoreSettings.products.Add(new StoreSandboxProduct { id = hostile, title = "Hostile", priceText = "€1.00", price = 1m, currency = "EUR" });
        // This start registers the listener for buyProduct, which a message posted through the web
        // view depends on.
        f.Run(IapJSEvent.Initialize());

        f.Game.View.PostMessage(JsonSerializer.Serialize(new { @event = "buyProduct", productId = hostile }));
        f.UntilPageCalls(1);

        Assert.Equal(["javascript: " + IapHandler.PurchaseCancelledCall(hostile)], f.PageCalls);
        // States the rule beside the exact text: the raw id must not stand between single quotes,
        // where its own quote would end the string.
        Assert.DoesNotContain("'" + hostile + "'", f.PageCalls[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing, null or empty id is answered with an empty one. Another value that is not a
    /// string is answered with its JSON text, so 5 becomes "5" and a list keeps its brackets. A
    /// valid pack id inside a list or an object is not unpacked and buys nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"buyProduct\"}", "")]
    [InlineData("{\"event\":\"buyProduct\",\"productId\":null}", "")]
    [InlineData("{\"event\":\"buyProduct\",\"productId\":\"\"}", "")]
    [InlineData("{\"event\":\"buyProduct\",\"productId\":5}", "5")]
    [InlineData("{\"event\":\"buyProduct\",\"productId\":[\"qtz_pack_small\"]}", "[\"qtz_pack_small\"]")]
    [InlineData("{\"event\":\"buyProduct\",\"productId\":{\"id\":\"qtz_pack_small\"}}", "{\"id\":\"qtz_pack_small\"}")]
    public void A_buy_message_without_a_usable_product_id_buys_nothing_and_is_answered_false_once(string message, string answeredId)
    {
        using var f = new IapFixture();
        f.Run(IapJSEvent.Initialize());

        f.Game.View.PostMessage(message);
        // The answer has to arrive within five frames, and the exact list below also rejects a
        // second one.
        f.Host.Step(5);

        Assert.Null(f.Store.OpenSheet);
        Assert.Equal([Answer(answeredId, false)], f.PageCalls);
        Assert.True(f.Logged("buyProduct without a usable productId is answered false", LogLevel.Error));
    }

    [Theory]
    [InlineData("qtz_pack_unknown")]
    [InlineData("qtz_pack_small ")]
    [InlineData("QTZ_PACK_SMALL")]
    [InlineData("qtz_pack_smaII")]
    [InlineData("qtz_pack_sm\u0430ll")]
    public void A_product_the_store_does_not_sell_is_answered_false_once(string productId)
    {
        using var f = new IapFixture();
        f.Run(IapJSEvent.Initialize());

        f.Game.View.PostMessage(JsonSerializer.Serialize(new { @event = "buyProduct", productId }));
        f.UntilPageCalls(1);
        // UntilPageCalls returns at the first answer, so these frames are what would let a second
        // one show.
        f.Host.Step(5);

        Assert.Null(f.Store.OpenSheet);
        Assert.Equal([Answer(productId, false)], f.PageCalls);
        Assert.Equal(0, f.Grants);
    }

    /// <summary>
    /// The pack is on sale and the player is signed in, so the other screen is the only thing in
    /// the way. The game's page still exists beneath it: it can post the message and has to be
    /// answered.
    /// </summary>
    [Theory]
    [InlineData(App.Screens.ScreenType.Login)]
    [InlineData(App.Screens.ScreenType.Accounts)]
    public void Over_another_screen_no_store_sheet_opens_and_the_page_hears_false(App.Screens.ScreenType shown)
    {
        using var f = new IapFixture();
        f.Run(IapJSEvent.Initialize());
        App.Screens.ScreenManager.ReplaceScreen(shown);
        f.Host.Step();

        f.Game.View.PostMessage("{\"event\":\"buyProduct\",\"productId\":\"" + Small + "\"}");
        f.UntilPageCalls(1);
        f.Host.Step(5);

        Assert.Null(f.Store.OpenSheet);
        Assert.Equal([Answer(Small, false)], f.PageCalls);
    }

    /// <summary>
    /// A store sheet and an ad may not be up together; this test opens the sheet first, the next
    /// one the ad. Both placements have an ad ready, so when neither is shown the sheet must have
    /// held them back, not a lack of ads.
    /// </summary>
    [Fact]
    public void Over_a_store_sheet_no_ad_plays_and_the_page_hears_not_loaded()
    {
        using var f = new IapFixture();
        using var ads = new App.Tests.Ads.AdsModuleScope(App.Tests.Ads.AdsFixture.StandardSettings());
        App.Ads.AdsJSEvent.Initialize();
        App.Ads.AdsManager.instance.Init(Modules.Consent.consent);
        var adapter = (App.Tests.Ads.FakeAdAdapter)ads.Adapter;
        var interstitial = adapter.Interstitial(App.Tests.Ads.AdsFixture.MatchEnd);
        var rewarded = adapter.Rewarded(App.Tests.Ads.AdsFixture.DailyBonus);
        interstitial.Ready = 1;
        rewarded.Ready = 1;
        f.Run(IapJSEvent.Initialize());
        f.Game.View.PostMessage("{\"event\":\"buyProduct\",\"productId\":\"" + Small + "\"}");
        f.Until(() => f.Store.OpenSheet is not null, "the purchase sheet");

        f.Game.View.PostMessage("""{"event":"playInterstitial","placement":"match_end"}""");
        f.Game.View.PostMessage("""{"event":"playRewarded","placement":"daily_bonus"}""");
        f.Host.Step(3);

        Assert.Equal(0, interstitial.Shows + rewarded.Shows);
        Assert.Equal(0, f.Game.View.GoBackCount);
        Assert.Contains("javascript: rewardedVideoNotLoaded()", f.Game.View.EvaluatedScripts);
    }

    /// <summary>
    /// The count of shows is checked before the buy is posted, since the refusal would prove
    /// nothing without an ad on screen. Closing the ad is enough to lift the block: the same
    /// message then goes through without another start.
    /// </summary>
    [Fact]
    public void Over_an_ad_no_store_sheet_opens_and_after_its_close_the_purchase_goes_through()
    {
        using var f = new IapFixture();
        using var ads = new App.Tests.Ads.AdsModuleScope(App.Tests.Ads.AdsFixture.StandardSettings());
        App.Ads.AdsJSEvent.Initialize();
        App.Ads.AdsManager.instance.Init(Modules.Consent.consent);
        var interstitial = ((App.Tests.Ads.FakeAdAdapter)ads.Adapter).Interstitial(App.Tests.Ads.AdsFixture.MatchEnd);
        interstitial.Ready = 1;
        f.Run(IapJSEvent.Initialize());
        f.Game.View.PostMessage("""{"event":"playInterstitial","placement":"match_end"}""");
        f.Host.Step();
        Assert.Equal(1, interstitial.Shows);

        f.Game.View.PostMessage("{\"event\":\"buyProduct\",\"productId\":\"" + Small + "\"}");
        f.UntilPageCalls(1);
        f.Host.Step(5);
        Assert.Null(f.Store.OpenSheet);
        Assert.Equal([Answer(Small, false)], f.PageCalls);

        interstitial.Close();
        f.Game.View.PostMessage("{\"event\":\"buyProduct\",\"productId\":\"" + Small + "\"}");
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(2);
        Assert.Equal([Answer(Small, false), Answer(Small, true)], f.PageCalls);
    }

    /// <summary>
    /// The sandbox refuses to start until failInit is cleared. The failed start still leaves the
    /// page's listener registered, so a later buy can reach the handler, find it not initialised
    /// and try the start again.
    /// </summary>
    [Fact]
    public void A_failed_start_is_tried_again_by_the_next_buy_and_the_page_hears_false_until_one_succeeds()
    {
        using var f = new IapFixture(failInit: true);
        Assert.False(f.Run(IapJSEvent.Initialize()));
        Assert.True(f.Logged("Could not initialize InAppPurchase: Could not initialize InAppPurchase: PurchasingUnavailable", LogLevel.Error));
        // Registered whatever the start's result.
        Assert.Single(JSRouter.instance.jsEvents[IapJSEvent.buyProductEvent]);

        f.Game.View.PostMessage("{\"event\":\"buyProduct\",\"productId\":\"" + Small + "\"}");
        // Runs the task of the buy that the message started. This waits for the repeated start to
        // fail and would also bring up an exception thrown inside it.
        f.Run(IapJSEvent.pendingPurchase!);
        Assert.Equal([Answer(Small, false)], f.PageCalls);
        Assert.True(f.Logged("IAP not yet initialized, trying to initialize now"));

        // The sandbox works with this same settings object, so the changed flag counts at the next
        // start and no new store is needed.
        f.StoreSettings.behaviour.failInit = false;
        f.Game.View.PostMessage("{\"event\":\"buyProduct\",\"productId\":\"" + Small + "\"}");
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(2);
        Assert.Equal([Answer(Small, false), Answer(Small, true)], f.PageCalls);
    }

    /// <summary>
    /// The currency is read from the store's product for the first downloaded pack, so it is null
    /// before Initialize. Once known, it goes along with a later CreateUser request, the one that
    /// Last returns here.
    /// </summary>
    [Fact]
    public void The_currency_is_unknown_until_the_packs_are_downloaded_and_then_goes_to_the_backend()
    {
        using var f = new IapFixture();
        Assert.Null(IapHandler.GetCurrency());

        f.Run(IapHandler.Initialize());

        Assert.Equal("EUR", IapHandler.GetCurrency());
        Assert.True(f.Logged("Currency detected from pack " + Small + ": EUR"));
        f.Run(App.Backend.ServerApi.CreateUser(Guid.NewGuid().ToString("D"), "en", Modules.Consent.consent, null));
        Assert.Equal("EUR", f.Backend.Last.Json.GetProperty("currency").GetString());
    }

    /// <summary>
    /// Plays a crash between the backend's grant and the store's confirmation: the store's file is
    /// copied while the purchase is in it, written back after the confirmation, and read by a
    /// second sandbox as if the shell had been started again.
    /// </summary>
    [Fact]
    public void A_purchase_left_unconfirmed_by_a_crash_is_validated_again_at_the_next_start_and_granted_once()
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());
        f.Run(IapHandler.BuyProduct(Small));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        // Has to be read before the page's answer is awaited, because the confirmation takes the
        // purchase out of the file.
        var charged = f.Store.File.Load();
        Assert.Single(charged);
        f.UntilPageCalls(1);
        // As if the shell died after the backend's grant and before the store heard of it.
        f.Until(() => f.Store.Pending.Count == 0, "the confirmation");
        f.Store.File.Save(charged);

        // The same settings name the same data folder, which is how the new sandbox finds the
        // purchase put back above.
        var restarted = new StoreBillingSandbox(f.Host, f.StoreSettings);
        InAppPurchase.api = restarted;
        Assert.True(f.Run(IapHandler.Initialize()));
        f.UntilPageCalls(2);

        Assert.Equal([Answer(Small, true), Answer(Small, true)], f.PageCalls);
        f.Until(() => restarted.Pending.Count == 0, "the repeat to be confirmed");
        // The repeat is validated and answered true, yet the same transaction adds no second
        // payment: one row, and 500 coins instead of 1000.
        Assert.Equal(1, f.Grants);
        Assert.Equal(500, f.Coins);
    }

    /// <summary>
    /// A redelivered purchase needs a player before it can be validated. The test charges during an
    /// outage, signs out, starts a new store and sees that nothing is sent; the sign-in alone then
    /// sets the validation going.
    /// </summary>
    [Fact]
    public void A_charged_purchase_the_store_delivers_again_before_the_login_waits_for_the_player_and_is_granted_once()
    {
        using var f = new IapFixture();
        ChargeWhileTheBackendIsDown(f);
        Assert.Empty(f.PageCalls);
        Assert.Single(f.Store.Pending);
        Assert.Equal(0, f.Grants);

        // The next start: the store delivers it again while nobody is signed in yet.
        App.Session.PlayerSession.current.SignOut(App.Session.SignOutKind.Logout);
        // Counted after the failed requests of the outage, so an unchanged number below means that
        // the redelivery has sent nothing.
        var validations = Validations(f);
        var restarted = StartTheStoreAgain(f);
        f.Host.Step(120);
        Assert.Equal(validations, Validations(f));
        Assert.Single(restarted.Pending);

        // The saved player is back: the purchase goes to the backend as that player.
        var back = SignInAgain(f, App.AccountStore.Accounts.activeAccount!, App.Session.SignInKind.Restore);
        f.Until(() => restarted.Pending.Count == 0, "the redelivered purchase to be confirmed");

        // Last skips the failed validations of the outage. The one that succeeded must carry the
        // token of the new sign-in, not the one from before the sign-out.
        var validation = f.Backend.Sent.Last(r => r.Uri.AbsolutePath.EndsWith("/api/paymentVerification", StringComparison.Ordinal));
        Assert.Equal("Bearer " + back.access_token, validation.Headers["Authorization"]);
        Assert.Equal(1, f.Grants);
        Assert.Equal(500, f.Coins);
        Assert.Equal([Answer(Small, true)], f.PageCalls);
    }

    /// <summary>
    /// Here somebody is signed in, but not the buyer, so having a session is not enough to send the
    /// purchase. It must wait, or the pack would be credited to the player who happens to be
    /// playing.
    /// </summary>
    [Fact]
    public void A_purchase_delivered_again_while_another_player_plays_waits_for_its_buyer()
    {
        using var f = new IapFixture();
        ChargeWhileTheBackendIsDown(f);
        // Taken now because the session's current account changes with the next sign-in, and the
        // buyer is needed again at the end.
        var buyer = App.Session.PlayerSession.current.account!;

        // Another saved player plays when the store delivers the purchase again.
        var other = f.Run(App.Backend.ServerApi.CreateUser(Guid.NewGuid().ToString("D"), "en", Modules.Consent.consent, null))!;
        IapFixture.SignIn(other);
        var validations = Validations(f);
        var restarted = StartTheStoreAgain(f);
        f.Host.Step(120);
        Assert.Equal(validations, Validations(f));
        Assert.True(f.Logged("[InAppPurchase] The purchase of " + Small + " waits for the player who bought it to sign in"));

        SignInAgain(f, buyer, App.Session.SignInKind.Switch);
        f.Until(() => restarted.Pending.Count == 0, "the purchase to be confirmed for its buyer");

        Assert.Equal(1, f.Grants);
        // Coins reads the row of the fixture's own player, who is the buyer here. With one payment
        // in total and none under the other id, the grant can only be the buyer's.
        Assert.Equal(500, f.Coins);
        Assert.Equal(0, f.Backend.Scalar("SELECT COUNT(*) FROM payments WHERE user_id = $id", ("$id", long.Parse(other.id_user!, System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// The handler is initialised and the pack is on sale, so the missing player is the only reason
    /// to refuse. The empty store file shows that the refusal comes before the charge, not merely
    /// before the grant.
    /// </summary>
    [Fact]
    public void With_nobody_signed_in_a_buy_is_answered_false_and_nothing_is_charged()
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());
        App.Session.PlayerSession.current.SignOut(App.Session.SignOutKind.Forget);

        f.Run(IapHandler.BuyProduct(Small));
        f.Host.Step(10);

        Assert.Null(f.Store.OpenSheet);
        Assert.Empty(f.Store.File.Load());
        Assert.Equal([Answer(Small, false)], f.PageCalls);
    }

    // Charged, but the backend never saw it: the validation cannot get through, and the run ends
    // while it still waits to ask again.
    private static void ChargeWhileTheBackendIsDown(IapFixture f)
    {
        f.Run(IapHandler.Initialize());
        // Set without a count, so it lasts until StartTheStoreAgain clears it. Only validations
        // fail: other requests, such as creating another player, still work meanwhile.
        f.Backend.Faults.Set("api/paymentVerification", FaultMode.Status500);
        f.Run(IapHandler.BuyProduct(Small));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        // The second warning comes after two whole failed validations, so on return the purchase
        // is charged, not granted, and waiting to be asked about again.
        f.Until(() => f.Logged(RetryLine(4), LogLevel.Warning), "the second pause");
    }

    // The next start's store, which delivers again what it holds; the backend is back.
    private static StoreBillingSandbox StartTheStoreAgain(IapFixture f)
    {
        // Reads the folder that f.Store wrote to. From here on callers have to look at the
        // returned store, because f.Store is still the earlier one.
        var restarted = new StoreBillingSandbox(f.Host, f.StoreSettings);
        // Must come before Initialize, which starts the store that InAppPurchase.api holds at that
        // moment.
        InAppPurchase.api = restarted;
        Assert.True(f.Run(IapHandler.Initialize()));
        f.Backend.Faults.Clear();
        return restarted;
    }

    /// <summary>
    /// Asks the backend about the saved account first, because the session takes the answer with
    /// its access token together with the account. The answer is returned so that a caller can
    /// compare its token with the one a later request carried.
    /// </summary>
    private static App.Backend.LoginResponse SignInAgain(IapFixture f, App.AccountStore.Account account, App.Session.SignInKind how)
    {
        var back = f.Run(App.Backend.ServerApi.ExistUserWithUID(account))!;
        App.Session.PlayerSession.current.SignIn(account, back, how);
        return back;
    }

    /// <summary>
    /// Counts single requests, including the client's own retries and those answered with a fault,
    /// not whole validations. Tests therefore compare two counts instead of expecting a fixed
    /// number.
    /// </summary>
    private static int Validations(IapFixture f) =>
        f.Backend.Sent.Count(r => r.Uri.AbsolutePath.EndsWith("/api/paymentVerification", StringComparison.Ordinal));

    [Fact]
    public void The_receipt_signature_never_reaches_the_log()
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());

        f.Run(IapHandler.BuyProduct(Small));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        // Read right after the sheet's answer, while the purchase is still in the file; once it is
        // confirmed there would be nothing for Single to find.
        var receipt = f.Store.File.Load().Single().receipt;
        f.UntilPageCalls(1);

        // The receipt is JSON whose Payload is a string holding JSON again, so the signature is
        // reached by parsing twice.
        var payload = JsonDocument.Parse(receipt).RootElement.GetProperty("Payload").GetString()!;
        var signature = JsonDocument.Parse(payload).RootElement.GetProperty("signature").GetString()!;
        Assert.Equal([Answer(Small, true)], f.PageCalls);
        Assert.DoesNotContain(f.Capture.Messages, m => m.Contains(signature, StringComparison.Ordinal)
            || m.Contains(JsonSerializer.Serialize(signature)[1..^1], StringComparison.Ordinal));
    }

    /// <summary>
    /// The second player buys in the same run, with the handler and store already started for the
    /// first. If the handler kept the first player's id or token, the second pack would be refused
    /// or land on the wrong account.
    /// </summary>
    [Fact]
    public void After_an_account_switch_a_purchase_is_granted_to_the_account_that_bought_it()
    {
        using var f = new IapFixture();
        f.Run(IapHandler.Initialize());
        f.Run(IapHandler.BuyProduct(Small));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(1);

        var other = f.Run(App.Backend.ServerApi.CreateUser(Guid.NewGuid().ToString("D"), "en", Modules.Consent.consent, null))!;
        // CreateUser only makes the account on the backend; the switch happens here, and the next
        // buy has to pick it up.
        IapFixture.SignIn(other);
        f.Run(IapHandler.BuyProduct(Medium));
        f.AnswerSheet(PurchaseSheetAnswer.Bought);
        f.UntilPageCalls(2);

        Assert.Equal([Answer(Small, true), Answer(Medium, true)], f.PageCalls);
        Assert.Equal(2, f.Grants);
        // Two payments in total and one of them under the second player leave exactly one for the
        // first.
        Assert.Equal(1, f.Backend.Scalar("SELECT COUNT(*) FROM payments WHERE user_id = $id", ("$id", long.Parse(other.id_user!, System.Globalization.CultureInfo.InvariantCulture))));
    }
}
