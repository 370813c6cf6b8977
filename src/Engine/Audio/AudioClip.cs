/*
 * Holds decoded samples with their rate and channel count, both checked on construction because
 * the length is divided by them.
 */
namespace Engine.Audio;

/// <summary>Decoded sound: interleaved 32-bit float samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float[] Samples { get; }

    /// <summary>
    /// Samples counts the values of all channels together: 96000 of them in 2 channels at 48000 Hz
    /// last 1000 ms.
    /// </summary>
    public double LengthMs => Samples.Length / (double)Channels / SampleRate * 1000.0;

    public override string ToString() => Name;
}
