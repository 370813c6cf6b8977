/*
 * Checks that the dynamic link service listens to the SDK only once Firebase has started,
 * whichever of the two is initialized first. One scripted SDK object serves both services, so a
 * test can answer the dependency check and raise links on the same double. Start results and
 * received links are collected in lists for comparison.
 */
using Engine.Hosting;
using Modules.Firebase;
using Modules.Tests.Support;

namespace Modules.Tests.Firebase;

[Collection(StaticStateCollection.Name)]
public sealed class DynamicLinksServiceTests : IDisposable
{
    private static readonly ReceivedDynamicLink Invite = new(new Uri("https://korvali.page.link/invite?club=7"), LinkMatchStrength.PerfectMatch);

    private readonly HeadlessHost host = new();
    private readonly ScriptedFirebase sdk = new();
    private readonly DynamicLinksService links = new();
    private readonly List<(bool Success, string Error)> inits = [];
    private readonly List<ReceivedDynamicLink> received = [];

    public DynamicLinksServiceTests()
    {
        FirebaseService.Reset();
        FirebaseService.api = sdk;
        DynamicLinksService.api = sdk;
        links.initDone += (_, success, error) => inits.Add((success, error));
        links.linkReceived += received.Add;
    }

    /// <summary>
    /// The link service is disposed first, while the SDK it may be subscribed to is still
    /// connected; the host goes last.
    /// </summary>
    public void Dispose()
    {
        links.Dispose();
        FirebaseService.Reset();
        DynamicLinksService.api = null;
        host.Dispose();
    }

    /// <summary>
    /// The answer alone isn't enough: the host step lets the start result reach the service and
    /// those waiting for it.
    /// </summary>
    private void StartFirebase(DependencyStatus status)
    {
        FirebaseService.instance.Init(new Consent());
        sdk.AnswerDependencies(status);
        host.Step();
    }

    [Fact]
    public void After_firebase_started_it_listens_at_once_and_hands_links_on()
    {
        StartFirebase(DependencyStatus.Available);

        // With Firebase already running, a null consent doesn't stop the link service from
        // starting.
        links.Init(null);
        sdk.RaiseLink(new ReceivedDynamicLinkEventArgs(Invite));
        // A raise without arguments must neither throw nor add to the received links.
        sdk.RaiseLink(null);

        Assert.Equal([(true, "")], inits);
        Assert.True(links.subscribed);
        Assert.True(links.initialized);
        Assert.Equal([Invite], received);
    }

    [Fact]
    public void Before_firebase_started_it_waits_for_firebase_and_then_listens()
    {
        // Firebase isn't started yet, so this must leave no subscription and report no result, not
        // even a failure.
        links.Init(new Consent());
        Assert.False(links.subscribed);
        Assert.False(sdk.HasLinkListeners);
        Assert.Empty(inits);

        StartFirebase(DependencyStatus.Available);

        Assert.Equal([(true, "")], inits);
        Assert.True(sdk.HasLinkListeners);
        sdk.RaiseLink(new ReceivedDynamicLinkEventArgs(Invite));
        Assert.Equal([Invite], received);
    }

    [Fact]
    public void A_firebase_failure_is_reported_and_nothing_listens()
    {
        links.Init(new Consent());

        StartFirebase(DependencyStatus.UnavailableMissing);

        // The text is fixed and leaves out the dependency status that caused the failure.
        Assert.Equal([(false, "Dynamic Link listener is NOT initialized because Firebase init failed.")], inits);
        Assert.False(links.subscribed);
        Assert.False(sdk.HasLinkListeners);
    }

    [Fact]
    public void Disposing_detaches_from_the_sdk()
    {
        StartFirebase(DependencyStatus.Available);
        links.Init(null);

        // The class's Dispose calls this again after the test, so a second Dispose must be
        // harmless.
        links.Dispose();

        Assert.False(links.subscribed);
        Assert.False(sdk.HasLinkListeners);
    }
}
