/*
 * Checks the state that the music and effects channels of an AudioSystem keep, and the calls they
 * pass on to their voices. Time comes from a ManualClock that the tests advance by hand, so
 * positions are exact and nothing waits. Tests of channel state use the silent output, while the
 * forwarding test uses a recording output that lists the calls per voice. xUnit creates the class
 * anew for each test, so every test has its own clock.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Time;

namespace Engine.Tests.Audio;

public class AudioChannelTests
{
    // One second of silence at 1 kHz mono.
    private static readonly AudioClip Theme = new("theme", 1000, 1, new float[1000]);
    /// <summary>
    /// 100 samples at 1000 Hz last 100 ms, the limit that the one-shot test steps up to.
    /// </summary>
    private static readonly AudioClip Click = new("click", 1000, 1, new float[100]);

    private readonly ManualClock clock = new();

    [Fact]
    public void Music_plays_pauses_resumes_where_it_was_and_stops_on_the_silent_output()
    {
        using var audio = new AudioSystem(new SilentAudioOutput(), clock);
        var music = audio.Music;
        music.Clip = Theme;

        music.Play();
        clock.Advance(300);
        Assert.True(music.IsPlaying);
        Assert.Equal(300, music.PositionMs);

        music.Pause();
        // Time spent paused must not count: the position stays at 300, and 200 ms after resuming
        // it is 500.
        clock.Advance(5000);
        Assert.False(music.IsPlaying);
        Assert.True(music.IsPaused);
        Assert.Equal(300, music.PositionMs);

        music.UnPause();
        clock.Advance(200);
        Assert.True(music.IsPlaying);
        Assert.Equal(500, music.PositionMs);

        // The music channel loops: past the end it goes round.
        clock.Advance(1000);
        // 500 + 1000 = 1500 ms played of a 1000 ms clip is 500 ms into the second round.
        Assert.True(music.IsPlaying);
        Assert.Equal(500, music.PositionMs);

        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.False(music.IsPaused);
        Assert.Equal(0, music.PositionMs);
        // Stop rewinds but keeps the clip, so Play can follow without setting it again.
        Assert.Same(Theme, music.Clip);
    }

    [Fact]
    public void A_one_shot_ends_by_itself_after_its_length()
    {
        using var audio = new AudioSystem(new SilentAudioOutput(), clock);

        audio.Effects.PlayOneShot(Click);
        // At 99 of 100 ms the sound still plays. The next millisecond reaches its exact length,
        // which already counts as ended.
        clock.Advance(99);
        Assert.True(audio.Effects.IsPlaying);
        clock.Advance(1);
        Assert.False(audio.Effects.IsPlaying);
        Assert.False(audio.Effects.IsPaused);
    }

    [Fact]
    public void Each_channel_pauses_alone_and_forwards_to_its_own_voice()
    {
        var output = new RecordingAudioOutput();
        using var audio = new AudioSystem(output, clock);
        audio.Music.Clip = Theme;
        audio.Music.Play();
        audio.Effects.PlayOneShot(Click);

        audio.Music.Pause();
        audio.Music.Mute = true;

        Assert.True(audio.Effects.IsPlaying);
        // Starting a clip also sends the volume, and muting arrives as volume 0 instead of a call
        // of its own.
        Assert.Equal(["play theme loop", "volume 1", "pause", "volume 0"], output.Voices["music"].Calls);
        // The music channel's pause and mute leave no trace here, which shows the voices are
        // separate.
        Assert.Equal(["play click once", "volume 1"], output.Voices["effects"].Calls);
    }

    [Fact]
    public void No_device_is_reported_once_and_channels_keep_their_state()
    {
        // Capture starts before the system is built, so a message logged during construction is
        // counted.
        using var log = LogCapture.Start();
        using var audio = new AudioSystem(new SilentAudioOutput(), clock);
        audio.Music.Clip = Theme;
        audio.Music.Play();

        Assert.False(audio.HasDevice);
        Assert.Equal(1, log.Count("No audio device is available: music and sounds keep their state but stay silent."));
        Assert.True(audio.Music.IsPlaying);
    }

    private sealed class RecordingAudioOutput : IAudioOutput
    {
        public Dictionary<string, RecordingVoice> Voices { get; } = [];

        public bool HasDevice => true;

        /// <summary>
        /// Voices are kept under the name the system asks for, which is how a test finds "music"
        /// and "effects". A repeated name would replace the earlier voice.
        /// </summary>
        public IAudioVoice CreateVoice(string name) => Voices[name] = new RecordingVoice();

        public void Dispose()
        {
        }
    }

    private sealed class RecordingVoice : IAudioVoice
    {
        public List<string> Calls { get; } = [];

        public void Play(AudioClip clip, bool loop) => Calls.Add($"play {clip.Name} {(loop ? "loop" : "once")}");

        public void Pause() => Calls.Add("pause");

        public void Resume() => Calls.Add("resume");

        public void Stop() => Calls.Add("stop");

        public void SetVolume(float volume) => Calls.Add($"volume {volume}");

        public void Dispose()
        {
        }
    }
}
