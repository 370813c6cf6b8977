using Engine.Input;
using Modules;
using Sandbox.Behaviour;
using Sandbox.Tests.Support;
using StandIn.Rest.Auth;

namespace Sandbox.Tests.Facebook;

public sealed class FacebookSandboxTests
{
    private readonly List<(bool Success, bool Cancelled, string Error)> logins = [];
    private readonly List<(bool Success, string Error)> inits = [];

    private FacebookSDK Start(SandboxFixture sandbox)
    {
        var facebook = FacebookSDK.instance;
        facebook.initDone += (_, success, error) => inits.Add((success, error));
        facebook.loginDone += (success, cancelled, error) => logins.Add((success, cancelled, error));
        facebook.Init(new Consent { trackAcrossApps = true });
        // The wait is bounded and its result is ignored, so a start that never answers shows up as
        // an empty inits list in the test and not here.
        sandbox.Host.StepUntil(() => inits.Count > 0, 60);
        return facebook;
    }

    [Fact]
    public void Picking_a_test_user_logs_them_in_with_a_token_the_backend_accepts()
    {
        using var sandbox = new SandboxFixture();
        var facebook = Start(sandbox);
        Assert.Equal([(true, "")], inits);
        Assert.True(sandbox.Facebook.AdvertiserIdCollectionEnabled);
        Assert.Equal(FacebookDataProcessingOptions.LimitedDataUse, sandbox.Facebook.DataProcessingOptions);

        facebook.Login();
        Assert.True(sandbox.StepUntilSheet());
        var sheet = sandbox.Sheet!;
        Assert.Equal(sandbox.Facebook.Settings.testUsers.Select(u => u.id), sheet.Users.Select(u => u.id));
        // The first user is selected when the sheet opens, so one Down moves to the second, which
        // is testUsers[1] below.
        sandbox.Host.PressKey(Key.Down);
        sandbox.Host.PressKey(Key.Enter);
        Assert.True(sandbox.Host.StepUntil(() => logins.Count > 0, 60));

        var picked = sandbox.Facebook.Settings.testUsers[1];
        Assert.Equal([(true, false, "")], logins);
        var user = facebook.userInfo!;
        Assert.Equal((picked.id, picked.name, picked.email), (user.userId, user.name, user.email));
        // Runs the token through the backend's check instead of comparing text. A null identity
        // means that it was refused, and the reason then becomes the failure message.
        var identity = BackendTokenCheck.Verify(SocialProvider.Facebook, user.accessToken, out var reason);
        Assert.True(identity is not null, reason);
        Assert.Equal((picked.id, picked.name, picked.email), (identity.ProviderUserId, identity.Name, identity.Email));
        Assert.Null(sandbox.Sheet);
    }

    [Fact]
    public void Cancel_on_the_sheet_reports_a_cancelled_login()
    {
        using var sandbox = new SandboxFixture();
        var facebook = Start(sandbox);
        facebook.Login();
        Assert.True(sandbox.StepUntilSheet());

        sandbox.Host.ClickOn("cancel");
        Assert.True(sandbox.Host.StepUntil(() => logins.Count > 0, 60));

        // Cancelling is not an ordinary failure: success is false, but the cancelled flag is set
        // and the text is fixed.
        Assert.Equal([(false, true, "User cancelled login")], logins);
        Assert.False(facebook.loggedIn);
        Assert.Null(sandbox.Sheet);
    }

    /// <summary>
    /// Cancel mode gives the same answer as the cancel button on the sheet, while Fail mode leaves
    /// the cancelled flag false and brings its own text.
    /// </summary>
    public static TheoryData<SandboxMode, bool, bool, string> Switches() => new()
    {
        // mode, failInit -> login cancelled, the error the caller sees
        { SandboxMode.Fail, false, false, "Sandbox: Facebook login failed (failure switched on in the settings)" },
        { SandboxMode.Cancel, false, true, "User cancelled login" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_failure_and_cancel_switches_answer_without_a_sheet(SandboxMode mode, bool failInit, bool cancelled, string error)
    {
        // The switches are set through the fixture's callback, so they are in place before the
        // adapter starts.
        using var sandbox = new SandboxFixture(b => (b.mode, b.failInit) = (mode, failInit));
        var facebook = Start(sandbox);

        facebook.Login();
        sandbox.Host.Step(3);

        Assert.Null(sandbox.Sheet);
        Assert.Equal([(false, cancelled, error)], logins);
    }

    [Fact]
    public void The_start_failure_switch_fails_the_adapter_s_start()
    {
        using var sandbox = new SandboxFixture(b => b.failInit = true);

        var facebook = Start(sandbox);

        Assert.Equal([(false, "Failed to initialize Facebook SDK")], inits);
        Assert.False(facebook.initialized);
    }

    [Fact]
    public void The_delay_switch_holds_the_start_and_the_login_back_on_the_engine_clock()
    {
        using var sandbox = new SandboxFixture(b => b.delayMs = 2000);
        // Does not use Start, which would step the clock while waiting for the answer and so spoil
        // the measurement of the delay.
        var facebook = FacebookSDK.instance;
        facebook.initDone += (_, success, error) => inits.Add((success, error));
        facebook.loginDone += (success, cancelled, error) => logins.Add((success, cancelled, error));

        facebook.Init(new Consent());
        // With a delay of 2000 ms, nothing may come by 1900 ms, and the answer must be there by
        // 2050 ms.
        sandbox.Host.StepFor(1900);
        Assert.Empty(inits);
        sandbox.Host.StepFor(150);
        Assert.Equal([(true, "")], inits);

        facebook.Login();
        Assert.True(sandbox.StepUntilSheet());
        // For the login, the delay is measured from the choice and not from the call: the sheet
        // opens first, and the result is held back after Enter.
        sandbox.Host.PressKey(Key.Enter);
        sandbox.Host.StepFor(1900);
        Assert.Empty(logins);
        sandbox.Host.StepFor(150);
        Assert.Equal([(true, false, "")], logins);
    }
}
