/*
 * Runs SdlAudioOutput without sound hardware: once with a driver name that does not exist, to see
 * it fall back, and once on SDL's dummy driver, with both channels playing through an AudioSystem.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Tests.Hosting;
using Engine.Time;

namespace Engine.Tests.Audio;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(SdlCollection.Name)]
public class SdlAudioOutputTests
{
    [Fact]
    public void Without_a_usable_device_it_carries_on_silently_on_the_dummy_driver()
    {
        using var log = LogCapture.Start();
        // A driver that does not exist fails like a machine without a sound card.
        using var output = new SdlAudioOutput("no-such-driver");

        Assert.False(output.HasDevice);
        Assert.Equal("dummy", output.Driver);
        Assert.Contains(log.Messages, m => m.StartsWith("No sound device could be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void Channels_drive_real_sdl_streams_on_the_dummy_device()
    {
        var clock = new ManualClock();
        using var output = new SdlAudioOutput("dummy");
        using var audio = new AudioSystem(output, clock);
        var tone = new AudioClip("tone", 22050, 1, Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());

        // Capture starts after the set-up, so the check for warnings covers just the channel
        // calls.
        using var log = LogCapture.Start();
        audio.Music.Clip = tone;
        audio.Music.Play();
        // 960 samples in stereo at 48 kHz are 480 frames, or 10 ms. Rate and channel count differ
        // from the mono tone's, so the two channels carry different formats.
        audio.Effects.PlayOneShot(new AudioClip("click", 48000, 2, new float[960]));
        audio.Music.Volume = 0.4f;
        audio.Music.Pause();
        audio.Music.UnPause();
        audio.Music.Stop();
        // Playing after Stop checks that a stopped channel can start again.
        audio.Music.Play();

        Assert.Equal("dummy", output.Driver);
        Assert.True(audio.Music.IsPlaying);
        Assert.DoesNotContain(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }
}
