/*
 * Checks how FacebookSDK turns consent, SDK start, login and logout into its events, state and log
 * lines. A scripted API stands behind the static FacebookSDK.api, and each test sets its answers
 * before calling Init or Login. The constructor subscribes to both events and collects what they
 * raise, so tests can assert on the number of events as well as their content. The results are
 * checked right after each call, without waiting.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Tests.Support;

namespace Modules.Tests.Social;

/// <summary>
/// FacebookSDK keeps its instance and api in statics, so these tests share a collection to avoid
/// running in parallel with others that use static state.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class FacebookSDKTests : IDisposable
{
    private static readonly DateTimeOffset Expiry = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly ScriptedFacebookApi sdk = new();
    private readonly List<(object Sender, bool Success, string Error)> inits = [];
    private readonly List<(bool Success, bool Cancelled, string Error)> logins = [];
    private readonly FacebookSDK facebook;

    public FacebookSDKTests()
    {
        // The reset comes before the instance is read, so that the handlers below are attached to
        // the instance the test goes on to use.
        FacebookSDK.Reset();
        FacebookSDK.api = sdk;
        facebook = FacebookSDK.instance;
        facebook.initDone += (sender, success, error) => inits.Add((sender, success, error));
        facebook.loginDone += (success, cancelled, error) => logins.Add((success, cancelled, error));
    }

    /// <summary>
    /// Leaves neither the scripted api nor this test's instance behind for the next test in the
    /// collection.
    /// </summary>
    public void Dispose()
    {
        FacebookSDK.Reset();
        FacebookSDK.api = null;
    }

    /// <summary>
    /// The two flags act independently: doNotSellData decides the options, country and state, while
    /// trackAcrossApps decides the advertiser-id collection. With doNotSellData false the list
    /// holds "LDU" and country and state are 0; with it true the list is empty and both are null.
    /// </summary>
    public static TheoryData<bool, bool, string[], int?, bool> ConsentFlags() => new()
    {
        // doNotSellData, trackAcrossApps -> option list, country and state, advertiser-id collection
        { false, false, ["LDU"], 0, false },
        { false, true, ["LDU"], 0, true },
        { true, false, [], null, false },
        { true, true, [], null, true },
    };

    [Theory]
    [MemberData(nameof(ConsentFlags))]
    public void Init_sets_data_processing_and_advertiser_id_collection_from_the_consent(
        bool doNotSell, bool track, string[] options, int? countryAndState, bool collection)
    {
        facebook.Init(new Consent { doNotSellData = doNotSell, trackAcrossApps = track });

        Assert.Equal(options, sdk.DataProcessingOptions!.Options);
        Assert.Equal(countryAndState, sdk.DataProcessingOptions.Country);
        Assert.Equal(countryAndState, sdk.DataProcessingOptions.State);
        Assert.Equal(collection, sdk.AdvertiserIdCollection);
        Assert.Equal(1, sdk.Activations);
        Assert.True(facebook.initialized);
        // The sender must be the instance itself, and success comes with an empty error string,
        // not null.
        Assert.Equal([(facebook, true, "")], inits.Select(i => (i.Sender, i.Success, i.Error)));
        Assert.Equal((doNotSell, track), (facebook.doNotSellData, facebook.trackAcrossApps));
    }

    [Fact]
    public void Init_is_already_initialised_when_the_listener_runs()
    {
        var seen = false;
        // Reads the state from inside the event: a listener that logs in straight away needs
        // initialized to be true before initDone is raised.
        facebook.initDone += (_, _, _) => seen = facebook.initialized;

        facebook.Init(new Consent());

        Assert.True(seen);
    }

    [Fact]
    public void Init_without_consent_fails_and_never_touches_the_sdk()
    {
        // A null consent stands for a user who has not agreed; the failure is still reported
        // through initDone, so a waiting caller gets an answer.
        facebook.Init(null);

        Assert.Equal([(false, "User has not given consent. cannot initialize Facebook SDK")], inits.Select(i => (i.Success, i.Error)));
        Assert.Equal(0, sdk.InitCalls);
        Assert.False(facebook.initialized);
    }

    [Fact]
    public void A_failed_sdk_start_logs_and_reports_failure()
    {
        // The SDK is reached this time but its start fails; the log line and the event's error are
        // worded differently, so both are checked.
        sdk.StartSucceeds = false;
        using var log = LogCapture.Start();

        facebook.Init(new Consent());

        Assert.True(log.Contains("Could not initialize Facebook SDK", LogLevel.Error));
        Assert.Equal([(false, "Failed to initialize Facebook SDK")], inits.Select(i => (i.Success, i.Error)));
        Assert.False(facebook.initialized);
    }

    [Fact]
    public void A_second_init_when_the_sdk_is_up_raises_nothing()
    {
        facebook.Init(new Consent());
        // The consent differs from the first call, yet the SDK is not started again and listeners
        // get no second event.
        facebook.Init(new Consent { doNotSellData = true });

        Assert.Single(inits);
        Assert.Equal(1, sdk.InitCalls);
    }

    [Fact]
    public void Without_a_connected_sdk_init_fails_and_says_why()
    {
        // Undoes the constructor's assignment. The event carries the same general error as a
        // failed start, and the log alone names the missing api.
        FacebookSDK.api = null;
        using var log = LogCapture.Start();

        facebook.Init(new Consent());

        Assert.Equal([(false, "Failed to initialize Facebook SDK")], inits.Select(i => (i.Success, i.Error)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("FacebookSDK.api is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void Login_before_init_logs_the_error_and_raises_nothing()
    {
        // A login result is ready, so an empty logins list shows that Login stopped early and not
        // that the SDK had nothing to answer.
        sdk.NextLogin = FacebookLoginResult.LoggedIn(null);
        using var log = LogCapture.Start();

        facebook.Login();

        Assert.True(log.Contains("Cannot sign in with Facebook SDK without calling Init() first", LogLevel.Error));
        Assert.Empty(logins);
        Assert.Empty(sdk.LoginPermissions);
    }

    [Fact]
    public void Login_asks_for_the_public_profile_then_the_email()
    {
        facebook.Init(new Consent());

        facebook.Login();

        // The order counts in this comparison, and Assert.Single also proves that one login
        // request was made.
        Assert.Equal(["public_profile", "email"], Assert.Single(sdk.LoginPermissions));
    }

    /// <summary>
    /// Covers both places a token can come from, one at a time, so that neither row can pass
    /// through the other's source.
    /// </summary>
    public static TheoryData<bool, bool> TokenSources() => new()
    {
        // token in the result, token only as the SDK's current token
        { true, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(TokenSources))]
    public void A_login_takes_the_token_from_the_result_or_else_the_current_token(bool inResult, bool current)
    {
        // No profile is set in this test, so the user id "fb-42" can come from the token alone.
        var token = new FacebookAccessToken("EAAB-secret-token", "fb-42", Expiry);
        facebook.Init(new Consent());
        sdk.LoggedInAfterLogin = true;
        sdk.CurrentAccessToken = current ? token : null;
        // In the second row the result says logged in but carries a null token, which forces the
        // fall back to CurrentAccessToken.
        sdk.NextLogin = FacebookLoginResult.LoggedIn(inResult ? token : null);
        using var log = LogCapture.Start();

        facebook.Login();

        Assert.Equal([(true, false, "")], logins);
        Assert.True(facebook.loggedIn);
        Assert.Equal(("fb-42", "EAAB-secret-token"), (facebook.userInfo!.userId, facebook.userInfo.accessToken));
        Assert.Equal("", facebook.userInfo.authToken);
        Assert.True(log.Contains("FB is logged in"));
        // The access token belongs in userInfo but must not reach the log.
        Assert.DoesNotContain(log.Messages, m => m.Contains("EAAB-secret-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ids differ on purpose, "profile-7" against "token-7", to show which one ends up in
    /// userId; the access token still comes from the login result.
    /// </summary>
    [Fact]
    public void The_profile_fills_the_user_and_its_id_wins_over_the_token_s()
    {
        facebook.Init(new Consent());
        sdk.LoggedInAfterLogin = true;
        sdk.CurrentProfile = new FacebookProfile
        {
            userId = "profile-7", name = "Ana Ribeiro", email = "ana@example.test", firstName = "Ana", middleName = "M",
            lastName = "Ribeiro", imageURL = "https://img.test/a.png", linkURL = "https://fb.test/ana",
        };
        sdk.NextLogin = FacebookLoginResult.LoggedIn(new FacebookAccessToken("EAAB-secret-token", "token-7", Expiry));
        using var log = LogCapture.Start();

        facebook.Login();

        var user = facebook.userInfo!;
        Assert.Equal(
            ("profile-7", "Ana Ribeiro", "ana@example.test", "Ana", "M", "Ribeiro", "https://img.test/a.png", "https://fb.test/ana", "EAAB-secret-token"),
            (user.userId, user.name, user.email, user.firstName, user.middleName, user.lastName, user.imageURL, user.linkURL, user.accessToken));
        // The copied profile is logged once and with its id, but without the access token that
        // userInfo also holds.
        var line = Assert.Single(log.Messages, m => m.StartsWith("Copying data from profile: ", StringComparison.Ordinal));
        Assert.Contains("\"profile-7\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain("EAAB-secret-token", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// A cancel uses one text for both event and log, at Information level. A failure passes the
    /// SDK's own message to the event, while the log gets a fixed line at Error level.
    /// </summary>
    public static TheoryData<FacebookLoginResult, bool, string, string, LogLevel> FailedLogins() => new()
    {
        { FacebookLoginResult.WasCancelled(), true, "User cancelled login", "User cancelled login", LogLevel.Information },
        { FacebookLoginResult.Failed("Sandbox says no"), false, "Sandbox says no", "Error logging in to Facebook", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void A_login_that_is_not_logged_in_reports_cancel_or_the_sdk_error_and_keeps_the_state(
        FacebookLoginResult result, bool cancelled, string error, string logLine, LogLevel level)
    {
        // Init must succeed first, or Login would stop at its own check and raise no event.
        facebook.Init(new Consent());
        sdk.NextLogin = result;
        using var log = LogCapture.Start();

        facebook.Login();

        Assert.Equal([(false, cancelled, error)], logins);
        Assert.True(log.Contains(logLine, level));
        Assert.False(facebook.loggedIn);
        // A login that did not succeed leaves no partly filled user behind.
        Assert.Null(facebook.userInfo);
    }

    [Fact]
    public void Logout_logs_out_of_the_sdk_and_forgets_the_user()
    {
        facebook.Init(new Consent());
        // The user is logged in first, so the false and null checked at the end are the effect of
        // Logout and not the starting state.
        sdk.LoggedInAfterLogin = true;
        sdk.NextLogin = FacebookLoginResult.LoggedIn(new FacebookAccessToken("t", "u", Expiry));
        facebook.Login();
        using var log = LogCapture.Start();

        facebook.Logout();

        Assert.True(log.Contains("Facebook logging out."));
        Assert.Equal(1, sdk.LogOuts);
        Assert.False(facebook.loggedIn);
        Assert.Null(facebook.userInfo);
    }
}
