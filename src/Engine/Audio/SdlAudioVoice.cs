using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Logging;
using Engine.Threading;
using SDL;

namespace Engine.Audio;

/// <summary>
/// One channel on SDL: an audio stream bound to a logical device of its own, so pausing it pauses
/// this channel alone. SDL asks for samples on its audio thread through <see cref="Feed"/>, with
/// the stream locked; the main thread takes the same lock to swap clips. The stream converts the
/// clip's rate and channel count to the device's.
/// The logical device is open only while the channel has something to play: paused, stopped or
/// played out, it is closed, and with no logical device open SDL closes the sound device and
/// ends its audio thread, which otherwise mixes silence dozens of times a second.
/// </summary>
internal sealed unsafe class SdlAudioVoice : IAudioVoice
{
    private const int FeedChunkSamples = 4096;

    private readonly string name;
    private readonly ClipCursor cursor = new();
    private readonly float[] feedBuffer = new float[FeedChunkSamples];
    /// <summary>How long a played-out clip's device stays open: the stream's last queued samples
    /// are still being heard.</summary>
    internal const double PlayedOutCloseMs = 500;

    private readonly MainThreadDispatcher? main;
    private SDL_AudioDeviceID device;
    private SDL_AudioStream* stream;
    private GCHandle self;
    private int playedOutSignalled;
    private Task closing = Task.CompletedTask;

    private SdlAudioVoice(string name)
    {
        this.name = name;
        main = GameHost.Current?.Dispatcher;
    }

    /// <summary>Whether the channel's logical device is open (something plays or may still).</summary>
    internal bool DeviceOpen => device != 0;

    /// <summary>Whether the channel's stream feeds its open device.</summary>
    internal bool StreamBound => stream != null && device != 0 && SDL3.SDL_GetAudioStreamDevice(stream) == device;

    /// <summary>The open sound device's buffer in sample frames; 0 while no device is open.</summary>
    internal int DeviceBufferFrames
    {
        get
        {
            SDL_AudioSpec spec;
            int frames;
            return device != 0 && SDL3.SDL_GetAudioDeviceFormat(device, &spec, &frames) ? frames : 0;
        }
    }

    /// <summary>Opens the voice's device and stream; null (and a log line) when SDL refuses.</summary>
    public static SdlAudioVoice? TryOpen(string name)
    {
        var voice = new SdlAudioVoice(name);
        if (voice.Open()) return voice;
        voice.Dispose();
        return null;
    }

    private bool Open()
    {
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = 48000 };
        stream = SDL3.SDL_CreateAudioStream(&spec, &spec);
        if (stream == null)
        {
            Log.Warning($"Could not make an audio stream for the {name} channel: {SDL3.SDL_GetError()}");
            return false;
        }
        self = GCHandle.Alloc(this);
        SDL3.SDL_SetAudioStreamGetCallback(stream, &Feed, GCHandle.ToIntPtr(self));
        // Nothing plays until the first clip: the device opens then.
        return true;
    }

    private void OpenDevice()
    {
        if (device != 0 || stream == null) return;
        device = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (device == 0)
        {
            Log.Warning($"Could not open a sound device for the {name} channel: {SDL3.SDL_GetError()}");
            return;
        }
        if (!SDL3.SDL_BindAudioStream(device, stream))
        {
            Log.Warning($"Could not connect the {name} channel to its device: {SDL3.SDL_GetError()}");
            CloseDevice();
        }
    }

    // Closing unbinds the stream; what it holds and the clip's position stay for a resume.
    // Closing the last open logical device closes the sound device and joins SDL's audio thread,
    // which waits out a mixing round (about 55 ms on the dummy driver): on the main thread that is
    // a stalled frame at every pause and clip switch. So the stream is unbound here and the device
    // closed on a worker; a device opened meanwhile (the next clip) keeps the sound device open, and
    // nothing is joined at all.
    private void CloseDevice()
    {
        if (device == 0) return;
        var closed = device;
        device = 0;
        if (stream != null) SDL3.SDL_UnbindAudioStream(stream);
        closing = closing.ContinueWith(_ => SDL3.SDL_CloseAudioDevice(closed), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void Play(AudioClip clip, bool loop)
    {
        if (stream == null) return;
        SDL3.SDL_LockAudioStream(stream);
        try
        {
            SDL3.SDL_ClearAudioStream(stream);
            var source = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = clip.Channels, freq = clip.SampleRate };
            if (!SDL3.SDL_SetAudioStreamFormat(stream, &source, null))
            {
                Log.Warning($"The {name} channel cannot play '{clip.Name}' ({clip.SampleRate} Hz, {clip.Channels} channels): {SDL3.SDL_GetError()}");
                cursor.Clear();
                return;
            }
            cursor.Load(clip, loop);
            Volatile.Write(ref playedOutSignalled, 0);
        }
        finally
        {
            SDL3.SDL_UnlockAudioStream(stream);
        }
        OpenDevice();
    }

    public void Pause() => CloseDevice();

    public void Resume()
    {
        if (stream == null) return;
        SDL3.SDL_LockAudioStream(stream);
        var playedOut = cursor.AtEnd;
        SDL3.SDL_UnlockAudioStream(stream);
        if (!playedOut) OpenDevice();
    }

    public void Stop()
    {
        if (stream == null) return;
        CloseDevice();
        SDL3.SDL_LockAudioStream(stream);
        cursor.Clear();
        SDL3.SDL_ClearAudioStream(stream);
        SDL3.SDL_UnlockAudioStream(stream);
    }

    public void SetVolume(float volume)
    {
        if (stream != null) SDL3.SDL_SetAudioStreamGain(stream, Math.Clamp(volume, 0f, 1f));
    }

    public void Dispose()
    {
        // Destroying the stream unbinds it, so no feed can run after this.
        if (stream != null) SDL3.SDL_DestroyAudioStream(stream);
        stream = null;
        // The audio subsystem may be shut down next: no close may still be under way then.
#pragma warning disable RS0030 // The output is being disposed: at most one close of a device is left.
        closing.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (device != 0) SDL3.SDL_CloseAudioDevice(device);
        device = 0;
        if (self.IsAllocated) self.Free();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(IntPtr userdata, SDL_AudioStream* stream, int additionalBytes, int totalBytes)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlAudioVoice voice) voice.FeedLocked(stream, additionalBytes);
        }
        catch (Exception e)
        {
            // Nothing may unwind into SDL's audio thread.
            Log.Error(e, "Audio feed failed");
        }
    }

    private void FeedLocked(SDL_AudioStream* target, int bytes)
    {
        var wanted = bytes / sizeof(float);
        while (wanted > 0 && !cursor.AtEnd)
        {
            var read = cursor.Read(feedBuffer.AsSpan(0, Math.Min(wanted, feedBuffer.Length)));
            if (read == 0) break;
            fixed (float* data = feedBuffer)
                SDL3.SDL_PutAudioStreamData(target, (IntPtr)data, read * sizeof(float));
            wanted -= read;
        }
        if (cursor.AtEnd && Interlocked.Exchange(ref playedOutSignalled, 1) == 0) ClosePlayedOutLater();
    }

    // On the audio thread: the device is closed from the main thread once the tail has been heard.
    private void ClosePlayedOutLater()
    {
        if (main is null) return;
        try
        {
            main.Post(() => main.Delay(PlayedOutCloseMs).ContinueWith(
                waited => { if (waited.IsCompletedSuccessfully) CloseIfPlayedOut(); },
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        }
        catch (MainThreadStoppedException)
        {
            // The host has ended; disposing the output closes the device.
        }
    }

    private void CloseIfPlayedOut()
    {
        if (stream == null || device == 0) return;
        SDL3.SDL_LockAudioStream(stream);
        var playedOut = cursor.AtEnd && Volatile.Read(ref playedOutSignalled) == 1;
        SDL3.SDL_UnlockAudioStream(stream);
        if (playedOut) CloseDevice();
    }
}
