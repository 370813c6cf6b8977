using System.Globalization;
using Engine.Logging;
using SDL;

namespace Engine.Audio;

/// <summary>
/// The sound device through SDL. When the system has no usable device (a machine without a sound
/// card makes SDL pick ALSA and fail on open), the audio subsystem is restarted on SDL's "dummy"
/// driver: everything runs as usual and nothing is heard.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    private const string DummyDriver = "dummy";

    /// <summary>
    /// The sound device's buffer in sample frames. SDL's own choice at 48 kHz is 1024, which wakes
    /// its audio thread about 47 times a second while the looped theme plays; 2048 halves that at
    /// about 43 ms a buffer, still quick enough that a click's sound follows the click.
    /// </summary>
    internal const int DeviceSampleFrames = 2048;
    private readonly List<IAudioVoice> voices = [];
    private bool running;

    /// <param name="driver">The SDL audio driver to ask for first; null lets SDL choose.</param>
    public SdlAudioOutput(string? driver = null)
    {
        if (Start(driver) && CanOpenDevice())
        {
            HasDevice = true;
            Log.Info($"Audio driver: {SDL3.SDL_GetCurrentAudioDriver()}");
            return;
        }

        var reason = SDL3.SDL_GetError();
        Stop();
        Log.Info($"No sound device could be opened ({reason}); sound runs on the silent dummy driver.");
        if (!Start(DummyDriver)) Log.Warning($"The dummy audio driver failed too ({SDL3.SDL_GetError()}); sound is off.");
    }

    public bool HasDevice { get; }

    /// <summary>The SDL driver in use, or null when SDL audio is not running at all.</summary>
    public string? Driver => running ? SDL3.SDL_GetCurrentAudioDriver() : null;

    public IAudioVoice CreateVoice(string name)
    {
        IAudioVoice? voice = running ? SdlAudioVoice.TryOpen(name) : null;
        voice ??= new SilentAudioVoice();
        voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        foreach (var voice in voices) voice.Dispose();
        voices.Clear();
        Stop();
    }

    private bool Start(string? driver)
    {
        // The hints are read when the subsystem starts and a device opens; null restores SDL's own choice.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, driver);
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceSampleFrames.ToString(CultureInfo.InvariantCulture));
        running = SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        return running;
    }

    private void Stop()
    {
        if (running) SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        running = false;
    }

    private static bool CanOpenDevice()
    {
        var probe = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (probe == 0) return false;
        SDL3.SDL_CloseAudioDevice(probe);
        return true;
    }
}
