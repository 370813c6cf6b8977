namespace Engine.Audio;

/// <summary>A sound device. Each voice plays one clip at a time and pauses on its own.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when no real device could be opened; voices then play silently.</summary>
    bool HasDevice { get; }

    IAudioVoice CreateVoice(string name);
}

public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from its beginning.</summary>
    void Play(AudioClip clip, bool loop);

    void Pause();

    void Resume();

    void Stop();

    /// <summary>0..1, already including mute.</summary>
    void SetVolume(float volume);
}

/// <summary>No device at all: every voice keeps quiet.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool HasDevice => false;

    public IAudioVoice CreateVoice(string name) => new SilentVoice();

    public void Dispose()
    {
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public void Play(AudioClip clip, bool loop)
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void Dispose()
        {
        }
    }
}
