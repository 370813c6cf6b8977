using Engine.Logging;
using Engine.Time;

namespace Engine.Audio;

/// <summary>The app's two channels: music and effects, each on its own voice so each pauses alone.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly IAudioOutput output;

    public AudioSystem(IAudioOutput output, IClock clock)
    {
        this.output = output;
        if (!output.HasDevice)
            Log.Warning("No audio device is available: music and sounds keep their state but stay silent.");
        Music = new AudioChannel("music", output.CreateVoice("music"), clock) { Loop = true };
        Effects = new AudioChannel("effects", output.CreateVoice("effects"), clock);
    }

    public AudioChannel Music { get; }

    public AudioChannel Effects { get; }

    public bool HasDevice => output.HasDevice;

    public void Dispose() => output.Dispose();
}
