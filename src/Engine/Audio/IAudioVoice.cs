namespace Engine.Audio;

/// <summary>One channel's way to the device.</summary>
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
