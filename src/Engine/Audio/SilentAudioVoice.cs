namespace Engine.Audio;

/// <summary>A voice that accepts everything and plays nothing.</summary>
internal sealed class SilentAudioVoice : IAudioVoice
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
