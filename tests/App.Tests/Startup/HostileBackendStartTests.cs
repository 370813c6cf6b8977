/*
 * Starts the app against a backend whose answers are altered or oversized, and checks what becomes
 * of the saved account and of the log. Most tests change answers in transit: RewriteAnswers wraps
 * the static transport factory, so each client gets an AnswerRewriter that hands its responses to
 * one shared AnswerRewrite, which merges a JSON change into the matching ones. The version test
 * instead edits the record held by the test backend. In each test the change and the saved account
 * are in place before Start, and the asserts then compare requests sent, stored accounts and
 * captured log messages.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.Screens;
using Modules;
using Microsoft.Extensions.DependencyInjection;
using StandIn.Rest.Startup;

namespace App.Tests.Startup;

/// <summary>The start-up against a backend that answers what it should not.</summary>
public sealed class HostileBackendStartTests
{
    /// <summary>
    /// Each change is merged over the real answer, so the members it does not name stay valid and
    /// only the named ones are wrong. A null here sets the member to JSON null; it does not remove
    /// it.
    /// </summary>
    public static TheoryData<string, string> UnusableAccountAnswers => new()
    {
        // what the first answer of the account check is turned into, its JSON change
        { "yes without a token", """{"access_token": null}""" },
        { "yes for another user", """{"id_user": "999999", "name": "Someone Else"}""" },
        { "yes without a user id", """{"id_user": null}""" },
    };

    [Theory]
    [MemberData(nameof(UnusableAccountAnswers))]
    public void An_account_check_that_says_yes_about_something_else_keeps_the_saved_account_and_asks_again(string what, string change)
    {
        using var f = new StartupFixture();
        // Installed before CreateUser, yet that call passes through unchanged because its path
        // does not match. The default of one rewrite leaves the second account check with the
        // backend's true answer.
        var rewrite = RewriteAnswers(f, "api/existUserWhitUID", JsonNode.Parse(change)!.AsObject());
        StartupFixture.GiveValidConsent();
        var created = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", null, null))!;
        var account = Accounts.AddOrUpdate(created, music: true, notification: true);
        account.active = true;
        // Copied out as values, because the later asserts look at this same account object and
        // comparing it with itself would prove nothing.
        var saved = (account.id_user, account.name, account.uuid);

        f.Start();
        // The unusable answer is treated like a lost connection: answering the dialog sends the
        // check again. That gives two requests, of which one was rewritten.
        f.Login.Answer<ConnectionLost>();
        f.UntilGame();

        Assert.Equal(1, rewrite.Rewritten);
        Assert.Equal(2, f.SentTo("api/existUserWhitUID"));
        Assert.Same(account, Assert.Single(Accounts.list));
        Assert.Same(account, Accounts.activeAccount);
        Assert.True(saved == (account.id_user, account.name, account.uuid), what + ": the saved account changed");
        // This one request is the test's own CreateUser above; a second would mean that the start
        // gave up on the saved account and made a new one.
        Assert.Equal(1, f.SentTo("api/createUser"));
        Assert.False(string.IsNullOrEmpty(GameScreen.accessToken));
    }

    [Theory]
    [MemberData(nameof(UnusableAccountAnswers))]
    public void An_account_check_that_keeps_saying_yes_about_something_else_ends_after_its_limit_and_keeps_the_saved_account(string what, string change)
    {
        using var f = new StartupFixture();
        // With int.MaxValue the limit on rewrites is never reached, so the backend's true answer
        // never gets through.
        var rewrite = RewriteAnswers(f, "api/existUserWhitUID", JsonNode.Parse(change)!.AsObject(), times: int.MaxValue);
        StartupFixture.GiveValidConsent();
        var created = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", null, null))!;
        var account = Accounts.AddOrUpdate(created, music: true, notification: true);
        account.active = true;
        var saved = (account.id_user, account.name, account.uuid);

        f.Start();
        // Counting from 1 answers one dialog fewer than the limit: with a limit of 3, two dialogs
        // are answered and the third unusable answer ends the check without another retry.
        for (var retry = 1; retry < App.Startup.AccountCheck.UnusableAnswerLimit; retry++) f.Login.Answer<ConnectionLost>();
        f.UntilGame();

        Assert.Equal(App.Startup.AccountCheck.UnusableAnswerLimit, rewrite.Rewritten);
        Assert.Equal(App.Startup.AccountCheck.UnusableAnswerLimit, f.SentTo("api/existUserWhitUID"));
        Assert.Single(f.Messages, m => m.StartsWith("The backend's answer about the saved account could not be used " + App.Startup.AccountCheck.UnusableAnswerLimit + " times", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Messages, m => m.StartsWith("Removing invalid account", StringComparison.Ordinal));
        // The saved account is kept as it was, beside the new anonymous one that plays now.
        Assert.Equal(2, Accounts.list.Count);
        Assert.Contains(account, Accounts.list);
        Assert.True(saved == (account.id_user, account.name, account.uuid), what + ": the saved account changed");
        Assert.NotSame(account, Accounts.activeAccount);
        // One request came from the test's set-up, the other from the start making the new
        // anonymous account.
        Assert.Equal(2, f.SentTo("api/createUser"));
        // Read back from storage, since the list in memory would not show that the saved account
        // had been dropped from the file.
        var stored = PersistentStorage.Load<Accounts>(Accounts.accountsFileName)!.accountsData;
        Assert.Contains(stored, a => a.id_user == saved.id_user && a.uuid == saved.uuid);
        Assert.False(string.IsNullOrEmpty(GameScreen.accessToken));
        // The game can be reached while the last dialog is still closing, so its end is waited
        // for.
        f.Until(() => f.Login.Live<ConnectionLost>().Length == 0, "the dialog to close");
    }

    [Fact]
    public void A_huge_minimum_version_with_markup_and_line_breaks_reaches_the_log_cut_and_on_one_line()
    {
        using var f = new StartupFixture();
        // The line break is followed by text shaped like a log line of its own, and the 40,000
        // characters go far beyond the 2,000 allowed below.
        var hostile = "1.0.0\n2026-12-24 00:00:00.000 INFO forged <color=red>line</color>" + new string('x', 40_000);
        f.Backend.Server.App.Services.GetRequiredService<StartupRecord>().AndroidVersion = hostile;

        var splash = f.Start();
        // Waits for either view, so that a wrongly demanded update fails at the assert below and
        // not as a timeout.
        f.Until(() => splash.consentSubscreen.ActiveSelf || splash.forceUpdateScreen.ActiveSelf, "the consent or the update view");

        // Unreadable, so it requires nothing.
        Assert.True(splash.consentSubscreen.ActiveSelf);
        var versionLine = Assert.Single(f.Messages, m => m.StartsWith("Device version: ", StringComparison.Ordinal));
        var sessionLine = Assert.Single(f.Messages, m => m.StartsWith("SessionData: ", StringComparison.Ordinal));
        foreach (var line in new[] { versionLine, sessionLine })
        {
            Assert.True(line.Length < 2_000, "a line of " + line.Length + " characters: " + line[..80]);
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain('\r', line);
        }
        // The word stands after the line break in the version, so finding it shows that the text
        // was joined into one line and not simply ended at the break.
        Assert.Contains("forged", versionLine, StringComparison.Ordinal);
    }

    [Fact]
    public void A_saved_account_name_and_its_refusal_reach_the_log_on_one_line_and_cut()
    {
        using var f = new StartupFixture();
        var hostile = "gone\n2026-12-24 00:00:00.000 INFO forged " + new string('y', 40_000);
        // Here the backend refuses the account outright, with no token and an oversized reason, so
        // the start removes the account and goes on to the game without a dialog to answer.
        RewriteAnswers(f, "api/existUserWhitUID", new JsonObject { ["result"] = false, ["error"] = hostile, ["access_token"] = null });
        StartupFixture.GiveValidConsent();
        var created = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", null, null))!;
        // The name the player gave the club, as the backend sent it.
        created.name = "Mallory\r\n2026-12-24 00:00:00.000 INFO forged";
        // The name is changed before this call so that the saved account carries the line breaks
        // into the start.
        Accounts.AddOrUpdate(created, music: true, notification: true).active = true;

        f.Start();
        f.UntilGame();

        var refusal = Assert.Single(f.Messages, m => m.StartsWith("Removing invalid account [error ", StringComparison.Ordinal));
        Assert.True(refusal.Length < 2_000, "a line of " + refusal.Length + " characters");
        // The refusal text ends in a run of y, so the bracket can only come from the log message
        // itself: the reason is cut, not the finished line.
        Assert.EndsWith("]", refusal, StringComparison.Ordinal);
        var found = Assert.Single(f.Messages, m => m.StartsWith("Active account found - ", StringComparison.Ordinal));
        foreach (var line in new[] { refusal, found })
        {
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain('\r', line);
        }
    }

    /// <summary>Merges <paramref name="change"/> into the first <paramref name="times"/> JSON answers of <paramref name="path"/>.</summary>
    private static AnswerRewrite RewriteAnswers(StartupFixture f, string path, JsonObject change, int times = 1)
    {
        _ = f;
        var rewrite = new AnswerRewrite(path, change, times);
        // Taken before the factory is replaced. Reading the property inside the lambda would make
        // the new factory call itself without end.
        var inner = ServerApi.TransportFactory;
        // A handler serves one client; a login makes a new client, so each gets its own.
        ServerApi.TransportFactory = jar => new AnswerRewriter(rewrite, inner(jar));
        // An HttpClient keeps the handler it was built with, so the client is reset to let the
        // next one be built through the new factory.
        ServerApi.ResetClient();
        return rewrite;
    }

    /// <summary>
    /// Holds the count apart from the handlers, so that the limit spans all clients made during a
    /// test and does not start again with each.
    /// </summary>
    private sealed class AnswerRewrite(string path, JsonObject change, int times)
    {
        /// <summary>
        /// Changed through Interlocked and read through Volatile, because answers may be handled on
        /// other threads than the one that asserts.
        /// </summary>
        private int rewritten;

        public int Rewritten => Volatile.Read(ref rewritten);

        public async Task<HttpResponseMessage> Apply(HttpRequestMessage request, HttpResponseMessage response, CancellationToken cancellationToken)
        {
            // Other paths and failed responses pass untouched and do not use up a rewrite.
            if (!request.RequestUri!.AbsolutePath.EndsWith(path, StringComparison.Ordinal) || !response.IsSuccessStatusCode) return response;
            // Incrementing first claims a turn in one atomic step, and a claim beyond the limit is
            // given back. With a limit of 1, the second answer raises the count to 2, lowers it to
            // 1 again and passes unchanged, so Rewritten reports 1.
            if (Interlocked.Increment(ref rewritten) > times)
            {
                Interlocked.Decrement(ref rewritten);
                return response;
            }
            var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false))!.AsObject();
            // A JsonNode can have only one parent, so the value is cloned; without that, a change
            // used for a second answer would throw. A null value has nothing to clone and is
            // written as JSON null.
            foreach (var (name, value) in change) answer[name] = value?.DeepClone();
            response.Content = new StringContent(answer.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
            return response;
        }
    }

    /// <summary>
    /// Lets the inner handler finish first and then passes the response on, so the request still
    /// reaches the backend and is counted there.
    /// </summary>
    private sealed class AnswerRewriter(AnswerRewrite rewrite, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            await rewrite.Apply(request, await base.SendAsync(request, cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
    }
}
