/*
 * Sends raw JSON messages through the JS event router and checks what the settings handlers do to
 * the audio player, the active account, the language and the push switch. The constructor puts a
 * recording push switch in place and registers the handlers. A test then prepares an account if it
 * needs one and calls Send. Router, accounts, audio player and language are reached through static
 * members, so the setup runs for each test and Dispose puts the language back.
 */
using System.Text.Json;
using App.AccountStore;
using App.Audio;
using App.Backend;
using App.Bridge;
using App.Tests.Game;
using Modules.Localization;
using BridgeSettings = App.Bridge.Settings;

namespace App.Tests.Bridge;

public sealed class SettingsEventsTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly RecordingPush push = new();

    public SettingsEventsTests()
    {
        // The push switch is a static member, so the recorder has to be in place before a test
        // sends its first message.
        BridgeSettings.pushNotifications = push;
        BridgeSettings.RegisterJSEvents();
        // The player exists before the page can send anything; make it now so its creation is not
        // part of what a test observes.
        Assert.NotNull(AudioPlayer.instance);
    }

    public void Dispose()
    {
        // The language is static too, and one test leaves it at "de".
        Localization.SetLanguage("en");
        game.Dispose();
    }

    [Fact]
    public void The_three_events_are_registered()
    {
        Assert.Equal(["setLanguage", "setMusic", "setNotifications"], JSRouter.instance.jsEvents.Keys.Order(StringComparer.Ordinal));
        // Two handlers under one name would make a single message take effect twice.
        Assert.All(JSRouter.instance.jsEvents.Values, handlers => Assert.Single(handlers));
    }

    [Fact]
    public void Music_off_without_an_account_pauses_and_mutes_and_touches_no_account()
    {
        // Music has to be playing first, or the paused state checked below would prove nothing.
        AudioPlayer.instance!.PlayMusic(GameFixture.Clips.mainTheme, false, true, false);
        Assert.True(game.Music.IsPlaying);

        Send("{\"event\":\"setMusic\",\"enabled\":false}");

        Assert.False(AudioPlayer.audioEnabled);
        Assert.True(game.Music.IsPaused);
        Assert.True(game.Music.Mute);
        Assert.Equal(0, Accounts.count);
    }

    [Fact]
    public void Music_without_an_enabled_member_counts_as_off_and_is_stored_on_the_active_account()
    {
        // The account starts with music on, so reading the missing member as off is a real change
        // and raises accountChanged once.
        var account = ActiveAccount(music: true, lang: "en");
        var changes = 0;
        account.accountChanged += _ => changes++;

        Send("{\"event\":\"setMusic\"}");

        Assert.False(account.music);
        Assert.Equal(1, changes);
        Assert.False(AudioPlayer.audioEnabled);

        Send("{\"event\":\"setMusic\",\"enabled\":true}");
        Assert.True(account.music);
        // The test starts no clip itself: switching music on is what gets the main theme playing.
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

        Send("{\"event\":\"setLanguage\",\"languageCode\":\"en\"}");
        Assert.Equal(0, changes);

        Send("{\"event\":\"setLanguage\",\"languageCode\":\"de\"}");
        Assert.Equal(1, changes);
        Assert.Equal("de", account.lang);
        Assert.Equal("de", Localization.currentLanguage?.code);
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
    /// The rows cover a wrong JSON type for each event, then a missing and an empty language code.
    /// A missing "enabled" is not among them, because for setMusic it counts as off.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"setMusic\",\"enabled\":\"no\"}")]
    [InlineData("{\"event\":\"setNotifications\",\"enabled\":0}")]
    [InlineData("{\"event\":\"setLanguage\",\"languageCode\":7}")]
    [InlineData("{\"event\":\"setLanguage\"}")]
    [InlineData("{\"event\":\"setLanguage\",\"languageCode\":\"\"}")]
    public void A_payload_that_cannot_be_read_fails_the_handler_and_changes_nothing(string message)
    {
        // Both switches start on, so a handler that took an unreadable value for false would be
        // caught.
        var account = ActiveAccount(music: true, lang: "en", notification: true);

        Assert.Throws<JsonException>(() => Send(message));

        Assert.True(account.music);
        Assert.True(account.notification);
        Assert.Equal("en", account.lang);
        Assert.True(AudioPlayer.audioEnabled);
        Assert.Empty(push.Calls);
    }

    private static void Send(string message) => JSRouter.instance.CallMatchingJSEvents(message);

    private static Account ActiveAccount(bool music, string lang, bool notification = true)
    {
        var account = Accounts.AddOrUpdate(new LoginResponse { id_user = "17", name = "Ana", lang = lang }, music, notification);
        account.active = true;
        // The handlers work on the active account, so the tests are only meaningful if that is
        // this very object.
        Assert.Same(account, Accounts.activeAccount);
        return account;
    }

    /// <summary>
    /// Keeps the argument of each call in order, so a test can check both the values and how often
    /// the switch was used.
    /// </summary>
    private sealed class RecordingPush : IPushNotifications
    {
        public List<bool> Calls { get; } = [];

        public void AllowPushNotifications(bool notificationsAllowed) => Calls.Add(notificationsAllowed);
    }
}
