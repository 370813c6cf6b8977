/*
 * Recognises Ogg data by its first four bytes and decodes it chunk by chunk into one interleaved
 * AudioClip. Decode checks that signature itself, and its failures, except running out of memory,
 * reach the caller as InvalidDataException.
 */
using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes a whole Ogg Vorbis file into memory (our clips are short music loops and clicks).</summary>
public static class OggVorbisDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(byte[] data, string name)
    {
        if (!LooksLikeOgg(data)) throw new InvalidDataException($"'{name}' is not an Ogg file.");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate < 1) throw new InvalidDataException($"'{name}' has {channels} channels at {rate} Hz.");

            // TotalSamples counts per channel, hence the multiplication; the bound keeps the
            // product within int. The result only presizes the list, so 0, used for an unknown or
            // huge total, just lets it grow while filling.
            var total = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : 0;
            var samples = new List<float>(total);
            // A multiple of the channel count, so a full buffer ends on a whole frame.
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            if (samples.Count == 0) throw new InvalidDataException($"'{name}' holds no sound.");
            return new AudioClip(name, rate, channels, samples.ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // NVorbis reports broken streams with a range of exception types.
            throw new InvalidDataException($"'{name}' is not a valid Ogg Vorbis file: {e.Message}", e);
        }
    }
}
