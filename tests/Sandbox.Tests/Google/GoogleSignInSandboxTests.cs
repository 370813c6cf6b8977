using Engine.Input;
using Modules;
using Sandbox.Behaviour;
using Sandbox.Google;
using Sandbox.Tests.Support;
using StandIn.Rest.Auth;

namespace Sandbox.Tests.Google;

public sealed class GoogleSignInSandboxTests
{
    private readonly List<(bool Success, GoogleSignInUser? User, Exception? Exception, bool Canceled)> results = [];

    /// <summary>
    /// Attaches the handler before Init and any sign-in, so that no answer can slip by unrecorded.
    /// </summary>
    private GoogleSignIn Start(SandboxFixture sandbox)
    {
        var google = new GoogleSignIn();
        google.signInDone += (success, user, exception, canceled) => results.Add((success, user, exception, canceled));
        google.Init(new Consent());
        Assert.True(google.initialized);
        return google;
    }

    [Fact]
    public void Picking_a_test_user_signs_them_in_with_an_id_token_the_backend_accepts()
    {
        using var sandbox = new SandboxFixture();
        var google = Start(sandbox);

        google.SignIn();
        Assert.True(sandbox.StepUntilSheet());
        var sheet = sandbox.Sheet!;
        // User and row share the index 1. Taking the second entry rather than the first means a
        // sheet that ignores the click position and returns its first user fails the test.
        var picked = sandbox.Google.Settings.testUsers[1];
        var row = sheet.RowBounds(1);
        sandbox.Host.Click(row.MidX, row.MidY);
        Assert.True(sandbox.Host.StepUntil(() => results.Count > 0, 60));

        var (success, user, exception, canceled) = Assert.Single(results);
        Assert.True(success, exception?.ToString());
        Assert.False(canceled);
        Assert.Equal((picked.id, picked.email, picked.name), (user!.UserId, user.Email, user.DisplayName));
        // Checks the token the way the backend does and compares the identity found inside it, so
        // a token made out for another test user would be noticed.
        var identity = BackendTokenCheck.Verify(SocialProvider.Google, user.IdToken, out var reason);
        Assert.True(identity is not null, reason);
        Assert.Equal((picked.id, picked.email), (identity.ProviderUserId, identity.Email));
        Assert.Same(user, google.user);
    }

    [Fact]
    public void Escape_on_the_sheet_cancels_the_sign_in()
    {
        using var sandbox = new SandboxFixture();
        var google = Start(sandbox);
        google.SignIn();
        Assert.True(sandbox.StepUntilSheet());

        sandbox.Host.PressKey(Key.Escape);
        Assert.True(sandbox.Host.StepUntil(() => results.Count > 0, 60));

        // Cancelling is an outcome of its own: neither success nor an error, so both user and
        // exception stay null and only the last flag is set.
        Assert.Equal([(false, null, null, true)], results);
        Assert.Null(sandbox.Sheet);
    }

    [Fact]
    public void The_failure_switch_faults_the_sign_in_without_a_sheet()
    {
        using var sandbox = new SandboxFixture(b => b.mode = SandboxMode.Fail);
        var google = Start(sandbox);

        google.SignIn();
        // A few frames give a sheet the chance to appear, so its absence below means something.
        sandbox.Host.Step(3);

        Assert.Null(sandbox.Sheet);
        var (success, _, exception, canceled) = Assert.Single(results);
        // Fails if either flag is set: an error must not be reported as a cancellation.
        Assert.False(success || canceled);
        var failure = Assert.IsType<GoogleSignInSandboxException>(exception);
        Assert.Equal(sandbox.Google.Settings.behaviour.failureMessage, failure.Message);
    }

    [Fact]
    public void The_delay_switch_holds_the_answer_back_on_the_engine_clock()
    {
        using var sandbox = new SandboxFixture(b => b.delayMs = 1500);
        var google = Start(sandbox);
        google.SignIn();
        Assert.True(sandbox.StepUntilSheet());

        // Enter accepts the sheet's current choice, and the delay counts from this answer. After
        // 1400 ms nothing may have come; the further 150 ms make 1550, past the 1500 set above.
        sandbox.Host.PressKey(Key.Enter);
        sandbox.Host.StepFor(1400);
        Assert.Empty(results);
        sandbox.Host.StepFor(150);

        Assert.True(Assert.Single(results).Success);
    }

    [Fact]
    public void A_silent_sign_in_needs_an_earlier_sign_in_and_then_returns_the_same_user()
    {
        using var sandbox = new SandboxFixture();
        var google = Start(sandbox);

        google.SignInSilently();
        sandbox.Host.Step(3);
        // With nobody signed in before, the silent call reports a status instead of falling back
        // to the sheet.
        Assert.Equal("SignInRequired", Assert.IsType<GoogleSignInSandboxException>(Assert.Single(results).Exception).Status);
        Assert.Null(sandbox.Sheet);

        google.SignIn();
        Assert.True(sandbox.StepUntilSheet());
        sandbox.Host.PressKey(Key.Enter);
        sandbox.Host.Step(3);
        google.SignInSilently();
        sandbox.Host.Step(3);

        // Entry 0 is the refused silent call, entry 1 the sign-in on the sheet and entry 2 the
        // silent one after it, so the next line compares the last two.
        Assert.Equal(3, results.Count);
        Assert.Equal(results[1].User!.UserId, results[2].User!.UserId);
        Assert.Null(sandbox.Sheet);
        // The silent sign-in has to bring a token the backend accepts as well, not only the right
        // user id.
        Assert.NotNull(BackendTokenCheck.Verify(SocialProvider.Google, results[2].User!.IdToken, out _));
    }
}
