/*
 * Calls into the ad, sign-in, Firebase, push and purchase modules while GameHost.Current is null,
 * and expects a MainThreadStoppedException from each. Start maps a site name to its call; the
 * failure is either thrown straight away or carried by the returned task, and the theory accepts
 * both. GraphQL events get their own test, because there the failure is logged and not passed to
 * the caller. The calls set static services, so Dispose resets them after each case.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Threading;
using Modules.Ads.AdMob;
using Modules.Firebase;
using Modules.Firebase.Messaging;
using Modules.GraphQL;
using Modules.Purchasing;
using Modules.Tests.Firebase;
using Modules.Tests.Purchasing;
using Modules.Tests.Support;

namespace Modules.Tests.Threading;

/// <summary>The modules hand their results to the main thread; with no host running there is
/// none, and each says so instead of running the work on the thread it was called on.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class NoRunningHostTests : IDisposable
{
    /// <summary>
    /// Only an upper bound: the wait ends as soon as the request has completed.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public NoRunningHostTests()
    {
        // The most recent host of an earlier test may still be the current one.
        new HeadlessHost().Dispose();
    }

    public void Dispose()
    {
        // These statics outlive the test instance; left in place, the scripted Firebase would be
        // seen by later tests.
        AdMobProvider.api = null;
        FirebaseService.Reset();
        PushNotificationsService.ResetForTests();
    }

    /// <summary>
    /// Each name must have an arm in Start. An unknown one throws ArgumentOutOfRangeException,
    /// which then fails the type check.
    /// </summary>
    public static TheoryData<string> CallSites => ["ad load", "google sign-in", "firebase start", "push start", "purchase refusal"];

    // Starts the call; whatever it ran on this thread shows in `ran`. Returns the task it gave, if any.
    private static Task? Start(string site, Action ran) => site switch
    {
        "ad load" => Run(() => new AdMobRewardedAd("ad-unit", new AdMobProvider()).Load(_ => ran(), _ => ran())),
        "google sign-in" => Run(() =>
        {
            var google = new GoogleSignIn();
            google.signInDone += (_, _, _, _) => ran();
            google.SignIn();
        }),
        "firebase start" => Run(() =>
        {
            // The double is put in place before the service is started, so Init works against it.
            FirebaseService.api = new ScriptedFirebase();
            FirebaseService.instance.initDone += (_, _, _) => ran();
            FirebaseService.instance.Init(new Consent());
        }),
        "push start" => Run(() => new PushNotificationsService(() => FirebaseService.instance).Init(new Consent())),
        "purchase refusal" => Purchase(ran),
        _ => throw new ArgumentOutOfRangeException(nameof(site)),
    };

    /// <summary>
    /// Null tells the theory that the call gives no task, so its failure can only be a thrown
    /// exception.
    /// </summary>
    private static Task? Run(Action call)
    {
        call();
        return null;
    }

    /// <summary>
    /// The task is handed back unawaited, so that a failure stored in it can be inspected.
    /// </summary>
    private static Task<bool> Purchase(Action ran)
    {
        var iap = new InAppPurchase(new ScriptedValidator(), new ProductCatalogueBuilder());
        iap.purchaseInitFailed += _ => ran();
        return iap.BuyProduct("qtz_pack_small");
    }

    [Theory]
    [MemberData(nameof(CallSites))]
    public void With_no_host_running_the_hand_over_fails_and_nothing_runs_on_the_calling_thread(string site)
    {
        Assert.Null(GameHost.Current);
        var ran = false;

        Task? task = null;
        var thrown = Record.Exception(() =>
        {
            // The block body keeps the lambda an Action. As a bare expression it would return the
            // task and select a different overload of Record.Exception.
            task = Start(site, () => ran = true);
        });

        // InnerException unwraps the task's AggregateException. Exception is null while a task
        // still runs, so the purchase has to have failed by the time the call returns.
        Assert.IsType<MainThreadStoppedException>(thrown ?? task?.Exception?.InnerException);
        Assert.False(ran);
    }

    [Fact]
    public void A_graphql_event_with_no_host_running_is_logged_as_an_error_and_not_raised()
    {
        using var log = LogCapture.Start();
        var client = new GraphQLClient("http://127.0.0.1:1/graphql");
        var raised = false;
        client.requestFailed += (_, _) => raised = true;

        var execution = client.CreateRequest("x", RequestType.query).Execute<bool>("x");

        // IsCompleted is also true for a failed task, so the request's own outcome is left open;
        // what counts is the log and the event, read once it has ended.
        Assert.True(SpinWait.SpinUntil(() => execution.IsCompleted, Patience));
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error
            && l.Message.Contains("no game host runs", StringComparison.Ordinal));
        Assert.False(raised);
    }
}
