namespace Engine.Audio;

/// <summary>No device at all: every voice keeps quiet.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool HasDevice => false;

    public IAudioVoice CreateVoice(string name) => new SilentAudioVoice();

    public void Dispose()
    {
    }
}
