/*
 * Checks the ways a player leaves the game: Login.Logout called directly, and the page's "logout"
 * and "disconnect" events posted through the web view. Each test builds its own LoginFixture,
 * creates an anonymous player through its backend, and then reads the static state that the login
 * code shares: Accounts, Cookies and ScreenManager. The event tests call LogoutJSEvent.Initialize
 * before they post a message. A disconnect first opens a question, and
 * LogoutJSEvent.pendingDisconnect is the task to run to its end once that question is answered.
 */
using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.LoginFlows;
using App.Screens;
using App.Web;
using Microsoft.Extensions.Logging;
using Modules;

namespace App.Tests.LoginFlows;

/// <summary>The explicit logout and the game page's "logout" and "disconnect" events.</summary>
public sealed class LogoutTests
{
    [Fact]
    public void Logging_out_empties_jar_client_and_page_storage_and_shows_the_account_list()
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        // Put in by hand so that the jar holds something; without it, the check for an empty jar
        // could pass without any clearing.
        Cookies.cookies.Add(new Uri(f.Backend.Settings.webURL + "/"), new System.Net.Cookie("page_state", "1"));
        // Taken after the player is created, so that only a clearing done by the logout itself can
        // raise the count by one.
        var cleared = f.Game.View.ClearLocalStorageCount;

        Assert.True(f.Run(Login.Logout()));

        Assert.EndsWith("/api/logout", f.Backend.Last.Uri.AbsolutePath, StringComparison.Ordinal);
        Assert.Empty(Cookies.GetAllCookies(Cookies.cookies));
        Assert.Equal(cleared + 1, f.Game.View.ClearLocalStorageCount);
        Assert.Equal(ScreenType.Accounts, ScreenManager.currentScreen!.screenType);
        // The logout ends the session but keeps the saved account, which the account list can then
        // offer.
        Assert.Equal(1, Accounts.count);
        // Sent only to look at its headers: a client that kept the old token would still add
        // Authorization. It has to follow the check of the logout request, because it becomes the
        // new Backend.Last.
        f.Run(ServerApi.GameInit());
        Assert.False(f.Backend.Last.Headers.ContainsKey("Authorization"));
        Assert.Contains(f.Capture.Messages, m => m == "Clearing cookies and local storage");
    }

    [Fact]
    public void A_logout_that_cannot_reach_the_backend_says_so_once_and_changes_nothing()
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        Cookies.cookies.Add(new Uri(f.Backend.Settings.webURL + "/"), new System.Net.Cookie("page_state", "1"));
        // Only now, because creating the player needs a backend that answers.
        f.TakeBackendDown();

        // Started without f.Run, so that the ConnectionLost dialog can be answered before the
        // logout is run to its result, which is false here.
        var logout = Login.Logout();
        f.Answer<ConnectionLost>();

        Assert.False(f.Run(logout));
        // The cookie added above is still there, so the clearing happens only after the backend
        // has been reached.
        Assert.Single(Cookies.GetAllCookies(Cookies.cookies));
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Warning && l.Message == "Logout failed - connection error");
    }

    [Fact]
    public void The_page_logout_event_destroys_the_game_screen_and_starts_again_at_the_splash()
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        LogoutJSEvent.Initialize();
        // Held in a local because the game screen is gone after the event, and the view must still
        // be asked whether it was disposed.
        var view = f.Game.View;

        view.PostMessage("{\"event\":\"logout\"}");
        f.Host.Step(2);

        Assert.Null(ScreenManager.gameScreen);
        Assert.True(view.IsDisposed);
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        // The account stays saved and active for the start-up to restore.
        Assert.NotNull(Accounts.activeAccount);
        Assert.Contains(f.Capture.Messages, m => m == "Logging out");
    }

    /// <summary>
    /// With true the saved UUID matches the one the backend knows; with false it is changed first,
    /// so the backend answers but refuses. Both cases must end at the splash with the account
    /// forgotten, and differ only in the log line.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_page_disconnect_event_forgets_the_active_account_even_when_the_backend_refuses(bool backendAgrees)
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        // A second saved account, so the one forgotten is seen to be the active one.
        var first = Accounts.activeAccount!;
        // A new UUID before the second creation, so that the two players are not created under the
        // same one.
        UUID.uuid = Guid.NewGuid().ToString("D");
        f.CreateAnonymousPlayer();
        var active = Accounts.activeAccount!;
        // Copied now, because the request is checked after the disconnect has removed the account.
        var activeId = active.id_user;
        if (!backendAgrees) active.uuid = "a-uuid-the-backend-does-not-know";
        LogoutJSEvent.Initialize();

        f.Game.View.PostMessage("{\"event\":\"disconnect\"}");
        // Confirms the question; the disconnect request goes out only after this answer.
        f.Answer<Dialog>();
        f.Run(LogoutJSEvent.pendingDisconnect!);

        var sent = f.Backend.Last;
        Assert.EndsWith("/api/disconnect", sent.Uri.AbsolutePath, StringComparison.Ordinal);
        Assert.Equal(activeId, sent.Json.GetProperty("id_user").GetString());
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.Contains(f.Capture.Lines, backendAgrees
            ? l => l.Message == "Disconnecting account successful"
            : l => l.Level == LogLevel.Error && l.Message == "ServerApi.Disconnect failed");

        // What the next start-up finds on the device: the other account, and none active.
        Accounts.Forget();
        // Both reads come after Accounts.Forget, so they show what was saved and not what the run
        // still held in memory.
        Assert.Null(Accounts.activeAccount);
        Assert.Equal(first.id_user, Assert.Single(Accounts.list).id_user);
    }

    /// <summary>
    /// Unlike a refusal, a request that gets no answer must leave the account in place, since the
    /// backend may still hold the player.
    /// </summary>
    [Fact]
    public void A_disconnect_whose_request_fails_keeps_the_account_and_the_game()
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        var saved = File.ReadAllBytes(f.AccountsFile);
        LogoutJSEvent.Initialize();
        f.TakeBackendDown();

        f.Game.View.PostMessage("{\"event\":\"disconnect\"}");
        f.Answer<Dialog>();
        f.Run(LogoutJSEvent.pendingDisconnect!);

        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        Assert.NotNull(Accounts.activeAccount);
        Assert.Equal(saved, File.ReadAllBytes(f.AccountsFile));
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("ServerApi.Disconnect request failed: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("cancel")]
    public void The_page_disconnect_asks_first_says_what_is_lost_and_a_cancel_or_the_back_key_keeps_everything(string how)
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        var account = Accounts.activeAccount!;
        var saved = File.ReadAllBytes(f.AccountsFile);
        LogoutJSEvent.Initialize();

        f.Game.View.PostMessage("{\"event\":\"disconnect\"}");
        // A page that asks again while the question is open is not asked twice.
        f.Game.View.PostMessage("{\"event\":\"disconnect\"}");
        Dialog? question = null;
        // The predicate also stores the dialog it finds. It waits for the Opened state, as a
        // dialog that is still opening is already live.
        f.Until(() => (question = f.Live<Dialog>().FirstOrDefault(d => d.state == DialogState.Opened)) is not null, "the question");
        Assert.Single(f.Live<Dialog>());
        // An anonymous account has no login to come back with: the question says it is lost.
        Assert.Equal(LoginFixture.Translate(LogoutJSEvent.forgetAnonymousKey), question!.dialogText.Text);
        Assert.Equal(LoginFixture.Translate(LogoutJSEvent.cancelKey), question.secondButtonText);
        f.Host.Step(20);
        // Two ways to say no: the back key goes through the host, the cancel through the dialog's
        // second button. Either one must let pendingDisconnect finish.
        if (how == "back key") f.Host.PressBack();
        else question.OnClickSecond();
        f.Run(LogoutJSEvent.pendingDisconnect!);

        // Counts over everything sent, because Backend.Last would miss a disconnect followed by
        // another request.
        Assert.Equal(0, f.Backend.Sent.Count(r => r.Uri.AbsolutePath.EndsWith("/api/disconnect", StringComparison.Ordinal)));
        Assert.Same(account, Accounts.activeAccount);
        Assert.Equal(saved, File.ReadAllBytes(f.AccountsFile));
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
    }
}
