/*
 * Drives the game screen with an in-memory web view and checks what it loads, logs, plays and
 * keeps in the cookie jar. A test first builds a GameFixture, whose constructor resets the
 * process-wide statics, installs the fake view factory and loads the start-up scene. Values the
 * screen reads on creation, such as the access token or an override pattern, therefore go in after
 * the fixture and before OpenGame. The test then acts on the screen or raises events on game.View,
 * and reads the outcome from the view's records, the music channel, the jar or a log capture
 * started just before the step under test.
 */
using System.Net;
using System.Text.Json;
using App.Bridge;
using App.Screens;
using App.Web;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using WebView;

namespace App.Tests.Game;

public class GameScreenTests
{
    /// <summary>
    /// The space makes the escaped form differ from the plain one, while the part before it is the
    /// same in both, so one search of the log finds either.
    /// </summary>
    private const string Token = "tok-3b9f Secret";

    [Fact]
    public void Creation_sets_up_the_view_and_loads_the_sign_in_page_without_logging_the_token()
    {
        using var game = new GameFixture();
        // Set after the fixture, whose constructor empties the token, and before OpenGame, which
        // builds the sign-in address from it.
        GameScreen.accessToken = Token;
        using var capture = LogCapture.Start();

        var screen = game.OpenGame();

        var view = game.View;
        Assert.True(view.IsInitialized);
        Assert.True(view.Transparent);
        Assert.Null(view.UserAgent);
        // The third entry is the hook pattern, "$^" while no override is registered; a registered
        // one takes its place, as the failing hook test shows.
        Assert.Equal(("", "a^", "$^", GameFixture.Urls.GetNewWindowPattern()), view.Patterns);
        Assert.Equal([GameFixture.Urls.setAccessTokenURL + "tok-3b9f%20Secret"], view.LoadedUrls);
        // The secret is given in its escaped form, because that is the text that stands in the
        // loaded address.
        Assert.Equal("tok-3b9f%20Secret", view.PrivateLoads.Single().Secret);
        Assert.Equal(WebViewVisibility.Visible, view.Visibility);
        Assert.True(view.IsLoadingScreenVisible);
        Assert.Equal(GameFixture.Urls.loadingScreenURL, screen.webAddressText?.Text);

        var lines = capture.Messages;
        // Capture began before the screen was made, so its first lines are included; other lines
        // may stand between these.
        AssertInOrder(lines,
            "GameScreen awake",
            "Setting Visibility to VISIBLE.",
            "[WEBVIEW] - Hook pattern is $^",
            "Initializing Game screen",
            "Updating access token to [hidden]",
            "[WEBVIEW] Loading url " + GameFixture.Urls.setAccessTokenURL + "[hidden]");
        Assert.DoesNotContain(lines, l => l.Contains("tok-3b9f", StringComparison.Ordinal));
        game.View.RaiseLoadProgress(40);
        Assert.Equal("40%", screen.loadingComponent?.progressText.Text);
        // The loading theme starts with the first load.
        Assert.Same(GameFixture.Clips.loadingTheme, game.Music.Clip);
        Assert.True(game.Music.IsPlaying);
    }

    /// <summary>
    /// The mark follows the token in the address, but the secret stays the bare token: "abc" in
    /// both rows, not "abc/registration=true".
    /// </summary>
    [Theory]
    [InlineData(false, "abc")]
    [InlineData(true, "abc/registration=true")]
    public void The_sign_in_page_carries_the_registration_mark_only_for_a_new_account(bool creatingAccount, string expectedPath)
    {
        using var game = new GameFixture();
        GameScreen.accessToken = "abc";
        GameScreen.creatingAccount = creatingAccount;

        game.OpenGame();

        Assert.Equal(GameFixture.Urls.setAccessTokenURL + expectedPath, game.View.LoadedUrls.Single());
        // The token is the secret the view keeps out of the browser's history.
        Assert.Equal((GameFixture.Urls.setAccessTokenURL + expectedPath, "abc"), game.View.PrivateLoads.Single());
    }

    [Fact]
    public void Spaces_become_percent_20_only_in_the_load_and_the_jar_cookies_go_to_the_web_base()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        var url = GameFixture.Urls.webURL + "/club/my team";
        // The cookie goes in after the screen is open, so only the load below can hand it to the
        // view.
        Cookies.cookies.Add(new Uri(GameFixture.Urls.webURL), new Cookie("session", "s1"));
        using var capture = LogCapture.Start();

        screen.LoadURL(url, false, false);

        Assert.Equal(GameFixture.Urls.webURL + "/club/my%20team", game.View.LoadedUrls[^1]);
        // The fixture leaves the access token empty, and no load is recorded as private, neither
        // on opening nor for this address.
        Assert.Empty(game.View.PrivateLoads);
        // The log keeps the address as the caller gave it, with the space; only the load itself is
        // escaped.
        Assert.Contains("[WEBVIEW] Loading url " + url, capture.Messages);
        Assert.Equal("session=s1", game.View.GetCookies(GameFixture.Urls.webURL + "/"));
    }

    /// <summary>
    /// The cover outranks the address: "/#/club" goes back without it and quits with it. Without
    /// the cover, the home addresses, an empty address and a mini-game page lead to the toast.
    /// </summary>
    public static TheoryData<string, bool, string> BackPresses => new()
    {
        // Address (relative to the web base; "" is no address), loading cover, what happens.
        { "/#/club", false, "back" },
        { "/#/", false, "toast" },
        { "/", false, "toast" },
        { "", false, "toast" },
        { "/minigame/live/index.html", false, "toast" },
        { "/#/club", true, "quit" },
        { "/#/", true, "quit" },
    };

    [Theory]
    [MemberData(nameof(BackPresses))]
    public void Back_goes_back_in_the_page_asks_to_confirm_the_exit_or_quits(string address, bool cover, string expected)
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        // An empty row means the view has no address at all; the bare web base is the "/" row.
        game.View.CurrentUrl = address.Length == 0 ? "" : GameFixture.Urls.webURL + address;
        screen.ShowLoading(cover);
        // Counted before the press, so that only a step back caused by this press makes a
        // difference.
        var backsBefore = game.View.GoBackCount;

        game.Host.PressBack();
        // A frame runs before the checks, so that the press has been dealt with whether it is
        // handled at once or on the next step.
        game.Host.Step();

        // Each row checks the three outcomes together, so a press that both showed the toast and
        // went back would fail.
        Assert.Equal(expected == "back" ? backsBefore + 1 : backsBefore, game.View.GoBackCount);
        Assert.Equal(expected == "toast" ? ["Press back again to exit"] : [], game.View.Toasts);
        Assert.Equal(expected == "quit", game.Host.RecordingServices!.QuitRequested);
    }

    [Fact]
    public void A_second_back_press_within_two_seconds_quits_and_a_later_one_asks_again()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        game.View.CurrentUrl = GameFixture.Urls.homepageURL2;
        screen.ShowLoading(false);

        screen.BackButtonClick();
        Assert.NotNull(screen.doubleBackClickTimer);
        // Stepping 50 ms past the window lets it run out, which clears the timer, so the next
        // press counts as a first one.
        game.Host.StepFor(GameScreen.exitWindowMs + 50);
        Assert.Null(screen.doubleBackClickTimer);

        screen.BackButtonClick();
        Assert.Equal(2, game.View.Toasts.Count);
        Assert.False(game.Host.RecordingServices!.QuitRequested);

        // Stops 200 ms before the second window ends, so this press still confirms the exit.
        game.Host.StepFor(GameScreen.exitWindowMs - 200);
        screen.BackButtonClick();
        Assert.True(game.Host.RecordingServices.QuitRequested);
        // The press that quits shows no further toast: the count stays at the two from the first
        // presses.
        Assert.Equal(2, game.View.Toasts.Count);
    }

    [Fact]
    public void Mini_game_pages_pause_the_music_once_and_the_next_page_plays_the_same_clip_again()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        var web = GameFixture.Urls.webURL;

        // A finished page load swaps the loading theme, which plays from the opening of the
        // screen, for the main theme.
        game.View.RaisePageLoaded(web + "/#/");
        Assert.Same(GameFixture.Clips.mainTheme, game.Music.Clip);
        Assert.True(game.Music.IsPlaying);

        // Lets the theme play on for a while, so the pause does not fall at the very start of the
        // clip.
        game.Host.StepFor(500);
        game.View.RaisePageLoaded(web + "/minigame/live/index.html");
        Assert.True(screen.isInMinigame);
        Assert.True(game.Music.IsPaused);
        var pausedAt = game.Music.PositionMs;

        game.Host.StepFor(500);
        // A second mini-game page must neither resume nor restart the clip, so the position has to
        // be the same after another 500 ms of frames.
        game.View.RaisePageLoaded(web + "/minigame/live/index.html?round=2");
        Assert.True(game.Music.IsPaused);
        Assert.Equal(pausedAt, game.Music.PositionMs);

        game.View.RaisePageLoaded(web + "/#/");
        Assert.False(screen.isInMinigame);
        Assert.True(game.Music.IsPlaying);
        Assert.Same(GameFixture.Clips.mainTheme, game.Music.Clip);
    }

    [Fact]
    public void The_two_argument_script_call_quotes_a_plain_word_as_it_is()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();

        screen.CallJS("attFinished", "accept");
        // With one argument the text is the whole script and gets only the prefix; with two, the
        // second becomes a quoted string argument.
        screen.CallJS("rewardedVideoEarned()");

        Assert.Equal(["javascript: attFinished(\"accept\")", "javascript: rewardedVideoEarned()"], game.View.EvaluatedScripts);
    }

    [Fact]
    public void A_hostile_message_stays_one_string_argument()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        // Without escaping, the quote after "deny" would end the argument and the rest would run
        // as script. The text also holds a backslash, line breaks, the two Unicode line separators
        // and script tags.
        const string hostile = "deny\"); alert('x'); (\"\\\n\r</script><script>steal()</script>\u2028\u2029end";

        screen.CallJS("attFinished", hostile);

        var script = game.View.EvaluatedScripts.Single();
        const string head = "javascript: attFinished(";
        Assert.StartsWith(head, script, StringComparison.Ordinal);
        Assert.EndsWith(")", script, StringComparison.Ordinal);
        // Cuts off the call's head and its closing parenthesis, which leaves the argument with its
        // quotes.
        var literal = script[head.Length..^1];
        // One literal: it opens and closes with the only unescaped quotes, holds no line
        // terminator and nothing an HTML parser would take for the end of a script element.
        Assert.Equal('"', literal[0]);
        Assert.Equal('"', literal[^1]);
        Assert.Equal(2, UnescapedQuotes(literal));
        Assert.DoesNotContain(literal, c => c is '\n' or '\r' or '\u2028' or '\u2029' or '<' or '>');
        // Reading the literal back as JSON shows that escaping changed only the spelling and lost
        // no character.
        Assert.Equal(hostile, JsonSerializer.Deserialize<string>(literal));
    }

    [Fact]
    public void A_loaded_page_copies_its_cookies_into_the_jar_unchanged_and_logs_only_their_names()
    {
        using var game = new GameFixture();
        game.OpenGame();
        var page = GameFixture.Urls.webURL + "/#/";
        // One value contains a colon, to show that values reach the jar uncut.
        game.View.SetCookies(page, "prefs=tab:club; session=abc123");
        using var capture = LogCapture.Start();

        game.View.RaisePageLoaded(page);

        Assert.Contains("Received cookies for " + page + ": prefs=[hidden]; session=[hidden]", capture.Messages);
        Assert.DoesNotContain(capture.Messages, l => l.Contains("abc123", StringComparison.Ordinal));
        var jar = Cookies.cookies.GetCookies(new Uri(page));
        Assert.Equal("tab:club", jar["prefs"]?.Value);
        Assert.Equal("abc123", jar["session"]?.Value);
        // The same page load also takes away the loading cover that was up since the screen
        // opened.
        Assert.False(game.View.IsLoadingScreenVisible);
    }

    [Fact]
    public void A_redirect_handler_replaces_the_page_loaded_steps()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        var redirects = 0;
        screen.redirectDelegate += () => redirects++;
        var loaded = new List<string>();
        // "/" occurs in the home address, so this handler would be called if the usual page-loaded
        // steps ran.
        URLRouter.instance.RegisterLoadedURLPattern("/", URLRouter.MatchType.Contains, loaded.Add, 0);

        game.View.RaisePageLoaded(GameFixture.Urls.homepageURL2);

        Assert.Equal(1, redirects);
        Assert.Empty(loaded);
        // The cover still showing and the loading theme still playing are two more signs that the
        // usual steps were left out.
        Assert.True(game.View.IsLoadingScreenVisible);
        Assert.Same(GameFixture.Clips.loadingTheme, game.Music.Clip);
    }

    [Fact]
    public void A_reported_cookie_replaces_the_jars_cookie_and_a_refused_one_is_logged_and_skipped()
    {
        using var game = new GameFixture();
        game.OpenGame();
        var web = new Uri(GameFixture.Urls.webURL);
        Cookies.cookies.Add(web, new Cookie("session", "old"));
        // The entry with no domain is the one refused. It stands in the middle, so that finding
        // "prefs" in the jar proves the entries after a refusal are still read.
        var report = JsonSerializer.Serialize(new[]
        {
            new { Name = "session", Value = "new", Path = "/", Domain = web.Host, Expires = "" },
            new { Name = "nodomain", Value = "x", Path = "/", Domain = "", Expires = "" },
            new { Name = "prefs", Value = "dark", Path = "/", Domain = web.Host, Expires = "31/12/2099 23:59:00" },
        });
        using var capture = LogCapture.Start();

        game.View.RaiseCookiesChanged(report);

        var selected = Cookies.cookies.GetCookies(new Uri(GameFixture.Urls.homepageURL2));
        // Comparing the whole list fails if the old cookie is kept beside the new one.
        Assert.Equal(["new"], selected.Where(c => c.Name == "session").Select(c => c.Value));
        // The report writes the day first: 31/12/2099 is 31 December. DateTime equality ignores
        // the kind, so no time zone is checked here.
        Assert.Equal(new DateTime(2099, 12, 31, 23, 59, 0), selected["prefs"]?.Expires);
        var refusal = Assert.Single(capture.Lines, l => l.Message.StartsWith("GameScreen.OnCookiesChanged() - Could not add cookie: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, refusal.Level);
        Assert.Contains("nodomain", refusal.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three ways to be malformed: text that is not JSON, an object where a list is expected, and a
    /// list entry whose name is a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Name\":\"session\"}")]
    [InlineData("[{\"Name\":5}]")]
    public void A_malformed_cookie_report_leaves_the_jar_alone(string report)
    {
        using var game = new GameFixture();
        game.OpenGame();
        var web = new Uri(GameFixture.Urls.webURL);
        Cookies.cookies.Add(web, new Cookie("session", "old"));

        game.View.RaiseCookiesChanged(report);

        Assert.Equal("session=old", Cookies.cookies.GetCookieHeader(web));
    }

    [Fact]
    public void Page_messages_go_through_both_routing_steps_and_a_failing_handler_is_logged()
    {
        using var game = new GameFixture();
        game.OpenGame();
        var seen = new List<string>();
        // This pattern is looked for in the raw message text, quotes included, so it matches the
        // ping message but not the boom one.
        JSRouter.instance.RegisterJSMessagePattern("\"ping\"", JSRouter.MatchType.Contains, m => seen.Add("pattern"));
        JSRouter.instance.RegisterJSEvent("ping", m => seen.Add("event"));
        JSRouter.instance.RegisterJSEvent("boom", _ => throw new InvalidOperationException("handler broke"));
        using var capture = LogCapture.Start();

        game.View.PostMessage("{\"event\":\"ping\"}");
        game.View.PostMessage("{\"event\":\"boom\"}");

        // The pattern step comes before the event step, and one message reaches both.
        Assert.Equal(["pattern", "event"], seen);
        var failure = Assert.Single(capture.Lines, l => l.Level == LogLevel.Error);
        // Only the beginning is compared; what follows the line break is left open.
        Assert.StartsWith("JS message routing failed. Message: {\"event\":\"boom\"}. Exception: handler broke\n", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_hook_callback_is_logged_at_info_level()
    {
        using var game = new GameFixture();
        // Registered before the screen opens, so that the view is given the pattern when it is set
        // up.
        URLRouter.instance.RegisterOverrideURLPattern("/api/openATT", URLRouter.MatchType.Contains, _ => throw new InvalidOperationException("no"), 0);
        game.OpenGame();
        Assert.Equal("(/api/openATT)", game.View.Patterns?.Hook);
        using var capture = LogCapture.Start();

        game.View.RaiseUrlHooked("http://x/api/openATT");

        // A failing hook is logged as information, unlike a failing page message handler, which is
        // logged as an error.
        Assert.True(capture.Contains("Hooked override callback failed. URL: http://x/api/openATT. Error: no", LogLevel.Information));
    }

    [Fact]
    public void Hiding_and_showing_the_screen_hides_and_shows_the_view()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        var raised = new List<string>();
        // Attached after the screen opened, so its first activation is not in the list.
        screen.screenActivated += () => raised.Add("activated");
        screen.screenDeactivated += () => raised.Add("deactivated");
        using var capture = LogCapture.Start();

        ScreenManager.ReplaceScreen(ScreenType.Login);
        Assert.Equal(WebViewVisibility.Invisible, game.View.Visibility);
        ScreenManager.ReplaceScreen(ScreenType.Game);

        Assert.Equal(WebViewVisibility.Visible, game.View.Visibility);
        Assert.Equal(["deactivated", "activated"], raised);
        Assert.Equal(["Setting Visibility to INVISIBLE.", "Setting Visibility to VISIBLE."], capture.Messages.Where(m => m.StartsWith("Setting", StringComparison.Ordinal)));
        // Coming back shows the same screen again, with no second view made.
        Assert.Single(game.Views);
    }

    [Fact]
    public void A_jar_reset_clears_the_view_until_the_screen_is_destroyed_which_also_closes_the_view()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();

        Cookies.ResetCookies();
        Assert.Equal(1, game.View.ClearCookiesCount);

        screen.Destroy();
        game.Host.Step();
        // If the destroyed screen still listened for resets, this one would raise the count to 2.
        Cookies.ResetCookies();

        Assert.Equal(1, game.View.ClearCookiesCount);
        Assert.True(game.View.IsDisposed);
    }

    [Fact]
    public void Going_back_with_reload_loads_the_previous_page_afresh()
    {
        using var game = new GameFixture();
        var screen = game.OpenGame();
        var web = GameFixture.Urls.webURL;
        // Two finished loads give the screen a page to go back to: home, then the shop.
        game.View.RaisePageLoaded(web + "/#/");
        game.View.RaisePageLoaded(web + "/#/shop");

        screen.GoBack(true);
        screen.GoBack(false);

        // Still the home page after both calls: going back with reload is a new load, while going
        // back without it uses the view's own history and adds none.
        Assert.Equal(web + "/#/", game.View.LoadedUrls[^1]);
        Assert.Equal(1, game.View.GoBackCount);
    }

    /// <summary>
    /// Each search starts after the line found last, and other lines may lie between. With the log
    /// a, x, b and expected a, b, the matches are at 0 and 2. A line expected twice must be logged
    /// twice.
    /// </summary>
    private static void AssertInOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        var at = 0;
        foreach (var line in expected)
        {
            var found = -1;
            for (var i = at; i < lines.Count; i++)
            {
                if (lines[i] != line) continue;
                found = i;
                break;
            }
            Assert.True(found >= 0, $"Missing (in order): {line}\nLog:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }

    /// <summary>
    /// A backslash makes the loop skip the character after it. In "a\"b" the quote after the
    /// backslash is passed over and the outer two count, giving 2; after a doubled backslash a
    /// quote counts again.
    /// </summary>
    private static int UnescapedQuotes(string literal)
    {
        var count = 0;
        for (var i = 0; i < literal.Length; i++)
        {
            if (literal[i] == '\\') i++;
            else if (literal[i] == '"') count++;
        }
        return count;
    }
}
