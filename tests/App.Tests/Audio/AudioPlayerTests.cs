/*
 * Checks how the shell's music and effect player behaves on a simulated host, reading the host's
 * own channels for clip, mute, pause and position. Reading AudioPlayer.instance makes the player
 * from its registered template when none exists, so tests that prepare an account, the switch or a
 * missing template do so before the first read. The audioEnabled switch is static and can be set
 * with no player alive, which several tests rely on. Time is moved by stepping the host, so a
 * playing position below 50 ms after a long step means the clip was restarted.
 */
using App.AccountStore;
using App.Audio;
using App.Backend;
using App.Tests.Game;
using Engine.Audio;
using Engine.Logging;
using Engine.Resources;
using Engine.Scene;

namespace App.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own fixture,
    /// and Dispose tears it down before the next one starts.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private AudioChannel Music => game.Music;

    /// <summary>
    /// The clips come from the fixture's static set, the same object AudioPlayer.audioLibrary
    /// holds, so the tests can compare clips by reference.
    /// </summary>
    private static AudioClip Main => GameFixture.Clips.mainTheme!;

    private static AudioClip Loading => GameFixture.Clips.loadingTheme!;

    [Fact]
    public void The_player_is_made_once_from_its_template_and_a_second_one_removes_itself()
    {
        var player = AudioPlayer.instance;
        Assert.NotNull(player);
        Assert.Same(Music, player.musicAudioSource);
        Assert.Same(game.Host.Audio.Effects, player.sfx2DAudioSource);
        Assert.Same(GameFixture.Clips, AudioPlayer.audioLibrary);

        // The extra player is added straight to the scene, past the instance property. Its removal
        // is checked only after a host step, and the first player must still be the instance.
        var second = game.Host.Scene.Add(new AudioPlayer());
        game.Host.Step();

        Assert.False(SceneObject.IsAlive(second));
        Assert.Same(player, AudioPlayer.instance);
    }

    [Fact]
    public void Without_a_template_there_is_no_player()
    {
        // The template has to go before the first read of instance, since that read is what looks
        // for it. The log capture also starts before the read, or the message would be missed.
        Resources.Templates.Unregister(AudioPlayer.templatePath);
        using var capture = LogCapture.Start();

        Assert.Null(AudioPlayer.instance);
        Assert.Contains("AudioPlayer not found", capture.Messages);
    }

    [Fact]
    public void The_new_player_takes_the_active_accounts_music_setting()
    {
        var account = Accounts.AddOrUpdate(new LoginResponse { id_user = "3", name = "Bo" }, music: false, notification: true);
        account.active = true;

        // Read only for its side effect: this creates the player, which copies the active
        // account's music setting into the static switch. The account must therefore be saved and
        // active by now.
        _ = AudioPlayer.instance;

        Assert.False(AudioPlayer.audioEnabled);
        Assert.True(Music.Mute);
    }

    [Fact]
    public void Switching_on_when_already_on_starts_nothing()
    {
        var player = AudioPlayer.instance!;

        // With no account the switch is already on, so this assignment changes nothing and must
        // not start the main theme. Only a change from off to on does that.
        AudioPlayer.audioEnabled = true;

        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);
        Assert.NotNull(player);
    }

    [Fact]
    public void While_disabled_play_does_nothing_but_pause_still_pauses_and_switching_on_plays_the_main_theme()
    {
        var player = AudioPlayer.instance!;
        // After the clip, the arguments are forceRestart, forceClip and a flag that lets a null
        // clip resume what the channel holds.
        player.PlayMusic(Loading, false, true, false);
        AudioPlayer.audioEnabled = false;
        Assert.True(Music.IsPaused);
        Assert.True(Music.Mute);

        // All three flags are set, yet the call is ignored while audio is off: the channel keeps
        // the loading clip and stays silent.
        player.PlayMusic(Main, true, true, true);
        Assert.Same(Loading, Music.Clip);
        Assert.False(Music.IsPlaying);

        // Switching on picks the main theme by itself; it does not resume the loading clip that
        // was held when audio went off.
        AudioPlayer.audioEnabled = true;
        Assert.Same(Main, Music.Clip);
        Assert.True(Music.IsPlaying);
        Assert.False(Music.Mute);
    }

    [Fact]
    public void The_game_screens_call_switches_clips_but_never_restarts_the_one_playing()
    {
        var player = AudioPlayer.instance!;
        player.PlayMusic(Loading, false, true, false);
        // One second of play puts the position far beyond 50 ms, so a smaller value after the next
        // call can only come from a clip that began anew.
        game.Host.StepFor(1000);

        player.PlayMusic(Main, false, true, false);
        Assert.Same(Main, Music.Clip);
        Assert.True(Music.PositionMs < 50);

        game.Host.StepFor(1000);
        // Asking for the clip that is already playing leaves it running: about 1000 ms have
        // passed, and the 900 limit leaves room for step rounding.
        player.PlayMusic(Main, false, true, false);
        Assert.True(Music.PositionMs > 900);
    }

    /// <summary>
    /// On a playing channel another clip is taken only with forceClip and then starts from the
    /// beginning; the same clip starts over only with forceRestart. In the second row forceRestart
    /// comes with another clip but no forceClip, so the loading clip neither changes nor restarts.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, bool> PlayRule => new()
    {
        // forceRestart, forceClip, clip is the one playing (else another), clip held after, restarted.
        { false, false, false, "loading", false },
        { true, false, false, "loading", false },
        { true, false, true, "loading", true },
        { false, true, false, "main", true },
        { false, true, true, "loading", false },
        { true, true, true, "loading", true },
    };

    [Theory]
    [MemberData(nameof(PlayRule))]
    public void The_play_rule_on_a_playing_channel(bool forceRestart, bool forceClip, bool sameClip, string heldAfter, bool restarted)
    {
        var player = AudioPlayer.instance!;
        // Both force flags are off and the clip still starts, because the channel is idle. The
        // flags matter only once something is playing, which the second of stepping below
        // provides.
        player.PlayMusic(Loading, false, false, false);
        game.Host.StepFor(1000);

        player.PlayMusic(sameClip ? Loading : Main, forceRestart, forceClip, false);

        Assert.Equal(heldAfter, Music.Clip?.Name);
        Assert.True(Music.IsPlaying);
        Assert.Equal(restarted, Music.PositionMs < 50);
    }

    [Fact]
    public void An_empty_clip_plays_only_when_asked_to()
    {
        var player = AudioPlayer.instance!;
        player.PlayMusic(Loading, false, false, false);
        player.PauseMusic();

        // A null clip without the last flag is ignored even when both force flags are set, so the
        // pause holds. With the last flag alone, the next call resumes the loading clip.
        player.PlayMusic(null, true, true, false);
        Assert.True(Music.IsPaused);

        player.PlayMusic(null, false, false, true);
        Assert.True(Music.IsPlaying);
        Assert.Same(Loading, Music.Clip);
    }

    [Fact]
    public void The_click_plays_once_on_the_effect_channel_only_while_audio_is_on()
    {
        var player = AudioPlayer.instance!;
        var effects = game.Host.Audio.Effects;

        player.OnClickPlayButtonSfx();
        Assert.Same(GameFixture.Clips.buttonClick, effects.Clip);
        Assert.True(effects.IsPlaying);
        Assert.False(effects.Loop);
        // The first click is stopped by hand so that the silence asserted at the end proves the
        // second click was refused, not that the first had run out.
        player.StopSfx2D();

        AudioPlayer.audioEnabled = false;
        player.OnClickPlayButtonSfx();
        Assert.False(effects.IsPlaying);
    }

    /// <summary>
    /// The value set beforehand always loses to the account's setting, or to on when there is no
    /// account. For { false, true } the switch is set on, then the new player turns it off and
    /// mutes its channel.
    /// </summary>
    public static TheoryData<bool?, bool> SwitchSetBeforeThePlayerExists => new()
    {
        // The active account's music setting (null: no account), the value set before the player exists.
        { null, false },
        { null, true },
        { false, true },
        { false, false },
        { true, false },
    };

    [Theory]
    [MemberData(nameof(SwitchSetBeforeThePlayerExists))]
    public void A_switch_set_before_the_player_exists_never_leaves_the_music_muted_for_good(bool? accountMusic, bool setBefore)
    {
        if (accountMusic is { } music)
            Accounts.AddOrUpdate(new LoginResponse { id_user = "4", name = "Cy" }, music, notification: true).active = true;
        AudioPlayer.audioEnabled = setBefore;

        var player = AudioPlayer.instance!;

        // The new player takes the account's setting, and its channel agrees with the switch.
        Assert.Equal(accountMusic ?? true, AudioPlayer.audioEnabled);
        Assert.Equal(!AudioPlayer.audioEnabled, Music.Mute);

        // Audio goes off first so that going on is a real change in every row. Where the switch is
        // already on, assigning true alone would start nothing.
        AudioPlayer.audioEnabled = false;
        AudioPlayer.audioEnabled = true;
        Assert.False(Music.Mute);
        Assert.True(Music.IsPlaying);
        Assert.Same(Main, Music.Clip);
        player.PlayMusic(Loading, false, true, false);
        Assert.Same(Loading, Music.Clip);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_new_player_unmutes_the_channel_a_previous_player_left_muted()
    {
        var first = AudioPlayer.instance!;
        AudioPlayer.audioEnabled = false;
        Assert.True(Music.Mute);
        // The first player is destroyed while its channel is muted, and the step lets that take
        // effect, so the next read of instance has to build a new player on the same channel.
        first.Destroy();
        game.Host.Step();
        AudioPlayer.audioEnabled = true;

        var second = AudioPlayer.instance!;

        Assert.NotSame(first, second);
        Assert.False(Music.Mute);
        second.PlayMusic(Main, false, true, false);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_button_click_is_silent_while_audio_is_off_and_with_no_player_template()
    {
        var effects = game.Host.Audio.Effects;
        var button = game.Host.Scene.Add(new Engine.UI.Button("Plain"));
        button.SetFrame(100, 400, 200, 52);
        // Makes the player before the click, so the silence below comes from the switch being off
        // and not from a missing player.
        _ = AudioPlayer.instance;
        AudioPlayer.audioEnabled = false;
        game.Host.Step();

        game.Host.Click(button.Bounds.MidX, button.Bounds.MidY);
        game.Host.Step();
        Assert.False(effects.IsPlaying);

        // Now neither a player nor a template is left, while the switch is on. The click must cope
        // with that by itself.
        AudioPlayer.instance!.Destroy();
        game.Host.Step();
        Resources.Templates.Unregister(AudioPlayer.templatePath);
        AudioPlayer.audioEnabled = true;
        // Capturing starts after the set-up so that only the click's own lines count. Reading
        // instance without a template logs an error, and the empty capture shows that a click does
        // not cause one.
        using var capture = LogCapture.Start();
        game.Host.Click(button.Bounds.MidX, button.Bounds.MidY);
        game.Host.Step();
        Assert.False(effects.IsPlaying);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void The_shipped_library_decodes_every_clip()
    {
        // Loads the real library instead of the fixture's clips. The length ranges are in
        // milliseconds, and a sample beyond 0.1 in size shows that the main theme did not decode
        // to silence.
        var library = AudioLibrary.Load();

        Assert.All(new[] { library.mainTheme, library.loadingTheme, library.buttonClick }, Assert.NotNull);
        Assert.InRange(library.mainTheme!.LengthMs, 10_000, 30_000);
        Assert.InRange(library.loadingTheme!.LengthMs, 5_000, 30_000);
        Assert.InRange(library.buttonClick!.LengthMs, 10, 500);
        Assert.Contains(library.mainTheme.Samples, s => Math.Abs(s) > 0.1f);
    }
}
