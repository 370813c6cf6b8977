namespace Engine.Audio;

/// <summary>A sound device. Each voice plays one clip at a time and pauses on its own.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when no real device could be opened; voices then play silently.</summary>
    bool HasDevice { get; }

    IAudioVoice CreateVoice(string name);
}
