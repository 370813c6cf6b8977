/*
 * Posts setMusic, setNotifications and setLanguage messages to the JSRouter as raw JSON and checks
 * what they leave on the active account, in the audio player, in the current language and at the
 * push switch. The constructor installs a recording push and registers the handlers; a test then
 * signs a player in through ActiveAccount, calls Send and reads the results. Router, audio switch,
 * language and active account are reached through static members, so a test sets its own starting
 * values before it sends.
 */
using System.Text.Json;
using App.AccountStore;
using App.Audio;
using App.Bridge;
using App.Tests.Game;
using Modules.Localization;
using SwitchEvents = App.Bridge.PageSwitches;

namespace App.Tests.Bridge;

public sealed class SettingsEventsTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly RecordingPush push = new();

    public SettingsEventsTests()
    {
        // The switch is static, while xUnit builds a new instance of this class for each test
        // case, so each case puts in its own recorder with an empty list.
        SwitchEvents.pushNotifications = push;
        App.Bridge.Settings.RegisterJSEvents();
        // The player exists before the page can send anything; make it now so its creation is not
        // part of what a test observes.
        Assert.NotNull(AudioPlayer.instance);
    }

    public void Dispose()
    {
        // The language is process-wide and one test switches to "de"; English is put back for
        // whatever runs next.
        Localization.SetLanguage("en");
        game.Dispose();
    }

    [Fact]
    public void The_three_events_are_registered()
    {
        // Keys are sorted because a dictionary promises no order. The exact comparison also fails
        // on a fourth event, and the next check fails if an event has two handlers.
        Assert.Equal(["setLanguage", "setMusic", "setNotifications"], JSRouter.instance.jsEvents.Keys.Order(StringComparer.Ordinal));
        Assert.All(JSRouter.instance.jsEvents.Values, handlers => Assert.Single(handlers));
    }

    [Fact]
    public void Switches_sent_while_nobody_plays_touch_no_account_and_the_next_player_keeps_their_own()
    {
        // Keeps the reference past the sign-out, so the asserts can look at an account that is no
        // longer active.
        var before = ActiveAccount(music: true, lang: "en");
        App.Session.PlayerSession.current.SignOut(App.Session.SignOutKind.Logout);
        // Music has to be running with nobody signed in, or the later check that setMusic did not
        // stop it would prove nothing.
        AudioPlayer.instance!.PlayMusic(GameFixture.Clips.mainTheme, false, true, false);

        Send("{\"event\":\"setMusic\",\"enabled\":false}");
        Send("{\"event\":\"setNotifications\",\"enabled\":false}");

        Assert.True(before.music);
        Assert.True(before.notification);
        Assert.True(AudioPlayer.audioEnabled);
        Assert.True(game.Music.IsPlaying);
        Assert.Empty(push.Calls);

        // The next player's own switch holds, whatever the page of nobody said or an earlier
        // player set.
        AudioPlayer.audioEnabled = false;
        // The switch was just forced to false, so reading true afterwards shows that signing in
        // applied this account's own music value. Id 18 makes it a different player from the
        // default 17.
        var next = ActiveAccount(music: true, lang: "en", idUser: "18");
        Assert.True(next.music);
        Assert.True(AudioPlayer.audioEnabled);
    }

    [Fact]
    public void Music_without_an_enabled_member_counts_as_off_and_is_stored_on_the_active_account()
    {
        var account = ActiveAccount(music: true, lang: "en");
        var changes = 0;
        // Counts change events: switching music from true to false must raise exactly one.
        account.accountChanged += _ => changes++;

        Send("{\"event\":\"setMusic\"}");

        // A missing member reads as false here, whereas one of the wrong type throws, as the
        // unreadable payload cases show.
        Assert.False(account.music);
        Assert.Equal(1, changes);
        Assert.False(AudioPlayer.audioEnabled);

        Send("{\"event\":\"setMusic\",\"enabled\":true}");
        Assert.True(account.music);
        Assert.True(game.Music.IsPlaying);
        Assert.False(game.Music.Mute);
        Assert.Same(GameFixture.Clips.mainTheme, game.Music.Clip);
    }

    [Fact]
    public void The_same_language_again_leaves_the_account_unchanged_and_another_one_switches()
    {
        var account = ActiveAccount(music: true, lang: "en");
        var changes = 0;
        account.accountChanged += _ => changes++;

        // The account already has "en", so the handler must raise no change; the count then goes
        // from 0 to 1 with "de".
        Send("{\"event\":\"setLanguage\",\"languageCode\":\"en\"}");
        Assert.Equal(0, changes);

        Send("{\"event\":\"setLanguage\",\"languageCode\":\"de\"}");
        Assert.Equal(1, changes);
        Assert.Equal("de", account.lang);
        Assert.Equal("de", Localization.currentLanguage?.code);
    }

    /// <summary>
    /// Codes must match exactly: "DE" differs from "de" by case, "de " by its trailing space, and
    /// "pt-BR" has a hyphen where the app's own code is pt_BR.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("de/../en")]
    [InlineData("xx")]
    [InlineData("DE")]
    [InlineData("de ")]
    [InlineData("pt-BR")]
    public void A_language_the_app_does_not_have_is_refused_and_stored_nowhere(string code)
    {
        var account = ActiveAccount(music: true, lang: "en");
        Localization.SetLanguage("en");
        // Capture starts after the sign-in, so the error looked for below comes from the message
        // and not from the setup.
        using var log = Engine.Logging.LogCapture.Start();

        Send(JsonSerializer.Serialize(new { @event = "setLanguage", languageCode = code }));

        Assert.Equal("en", account.lang);
        Assert.Equal("en", Accounts.activeAccount!.lang);
        Assert.Equal("en", Localization.currentLanguage?.code);
        // An unknown but readable code is refused without an exception, so the log line is the
        // sign that the handler ran and turned it down.
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error
            && l.Message.StartsWith("setLanguage names no language of the app; ignored: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Notifications_go_on_the_account_and_to_the_push_switch()
    {
        var account = ActiveAccount(music: true, lang: "en", notification: false);

        Send("{\"event\":\"setNotifications\",\"enabled\":true}");

        Assert.True(account.notification);
        Assert.Equal([true], push.Calls);
    }

    /// <summary>
    /// Wrong types throw for all three events; setLanguage also throws when its code is missing or
    /// empty, since it has no default to fall back on.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"setMusic\",\"enabled\":\"no\"}")]
    [InlineData("{\"event\":\"setNotifications\",\"enabled\":0}")]
    [InlineData("{\"event\":\"setLanguage\",\"languageCode\":7}")]
    [InlineData("{\"event\":\"setLanguage\"}")]
    [InlineData("{\"event\":\"setLanguage\",\"languageCode\":\"\"}")]
    public void A_payload_that_cannot_be_read_fails_the_handler_and_changes_nothing(string message)
    {
        // Both switches start on, so a payload misread as "off" would show in the asserts.
        var account = ActiveAccount(music: true, lang: "en", notification: true);

        Assert.Throws<JsonException>(() => Send(message));

        Assert.True(account.music);
        Assert.True(account.notification);
        Assert.Equal("en", account.lang);
        Assert.True(AudioPlayer.audioEnabled);
        Assert.Empty(push.Calls);
    }

    /// <summary>
    /// Handlers run inside this call, so their effects can be asserted on the next line and their
    /// exceptions reach the test.
    /// </summary>
    private static void Send(string message) => JSRouter.instance.CallMatchingJSEvents(message);

    // Signed in through the session's hand-over, as every login does.
    private static Account ActiveAccount(bool music, string lang, bool notification = true, string idUser = "17")
    {
        var account = App.Tests.Session.TestPlayer.SignIn(idUser, "Ana", lang, music, notification);
        // Tests assert on the returned object, which is meaningful only if it is the very instance
        // the handlers write to.
        Assert.Same(account, Accounts.activeAccount);
        return account;
    }

    /// <summary>
    /// Keeps values in call order, so comparing with [true] also rules out a repeated call.
    /// </summary>
    private sealed class RecordingPush : IPushNotifications
    {
        public List<bool> Calls { get; } = [];

        public void AllowPushNotifications(bool notificationsAllowed) => Calls.Add(notificationsAllowed);
    }
}
