using Engine.Audio;
using Engine.Hosting;
using Engine.Tests.Hosting;

namespace Engine.Tests.Audio;

/// <summary>A channel holds its sound device open only while it has something to play, so a
/// silent shell has no audio thread mixing silence.</summary>
[Collection(SdlCollection.Name)]
public class SdlAudioVoiceDeviceTests
{
    private static readonly AudioClip Tone = new("tone", 48000, 1, Enumerable.Range(0, 4800).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());

    [Fact]
    public void Paused_and_stopped_channels_close_their_device_and_playing_ones_open_it()
    {
        using var output = new SdlAudioOutput("dummy");
        using var voice = SdlAudioVoice.TryOpen("music")!;
        Assert.NotNull(voice);
        Assert.False(voice.DeviceOpen);

        voice.Play(Tone, loop: true);
        Assert.True(voice.DeviceOpen);
        voice.Pause();
        Assert.False(voice.DeviceOpen);
        voice.Resume();
        Assert.True(voice.DeviceOpen);
        voice.Stop();
        Assert.False(voice.DeviceOpen);
        voice.Resume();
        Assert.False(voice.DeviceOpen);
    }

    [Fact]
    public void Clips_switched_and_paused_in_quick_turns_always_feed_the_device_that_is_open()
    {
        using var output = new SdlAudioOutput("dummy");
        using var voice = SdlAudioVoice.TryOpen("music")!;

        for (var turn = 0; turn < 5; turn++)
        {
            voice.Play(Tone, loop: true);
            Assert.True(voice.StreamBound, "the new clip does not reach a device");
            // A clip switch stops the channel and plays the next at once, while the last device may still be closing.
            voice.Stop();
            voice.Play(Tone, loop: true);
            Assert.True(voice.StreamBound, "the switched clip does not reach a device");
            voice.Pause();
            voice.Resume();
            Assert.True(voice.StreamBound, "the resumed clip does not reach a device");
        }
    }

    [Fact]
    public void A_clip_played_out_closes_the_device_once_its_tail_has_been_heard()
    {
        using var output = new SdlAudioOutput("dummy");
        using var host = new HeadlessHost();
        using var voice = SdlAudioVoice.TryOpen("effects")!;

        voice.Play(Tone, loop: false);
        Assert.True(voice.DeviceOpen);
        // The dummy device takes the clip's 100 ms in real time; the close waits on the host's clock.
        Assert.True(host.RunUntil(() => !voice.DeviceOpen, TimeSpan.FromSeconds(10)), "the played-out channel kept its device");

        voice.Play(Tone, loop: true);
        host.StepFor(SdlAudioVoice.PlayedOutCloseMs * 2);
        Assert.True(voice.DeviceOpen);
    }

    [Fact]
    public void The_sound_device_is_opened_with_the_larger_buffer()
    {
        using var output = new SdlAudioOutput("dummy");
        using var voice = SdlAudioVoice.TryOpen("music")!;

        voice.Play(Tone, loop: true);

        Assert.Equal(SdlAudioOutput.DeviceSampleFrames, voice.DeviceBufferFrames);
    }
}
