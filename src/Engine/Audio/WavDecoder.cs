/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples. Decode checks the
 * signature, then walks the chunks in file order; ReadFormat validates the format chunk and
 * ToFloats converts the sound data by that format. The format chunk must come before the data
 * chunk, and the first data chunk ends the walk. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// plain or in the extensible header. Anything else (compressed formats, a broken header) is
/// refused with <see cref="InvalidDataException"/>, never half-read into noise.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The length test comes first so the slices can't run past a short input. Bytes 4 to 7, the
    /// RIFF size, are not checked.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (!LooksLikeWav(data)) throw new InvalidDataException($"'{name}' is not a WAV file.");

        Format? format = null;
        var offset = 12;
        // Needs a whole 8-byte chunk header; fewer bytes left over at the end are ignored.
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var bodyStart = offset + 8;
            var available = data.Length - bodyStart;

            if (id.SequenceEqual("fmt "u8))
            {
                // Unlike sound data, a cut-off format is refused. Passing this test also means the
                // size fits the int cast below.
                if (size > available) throw new InvalidDataException($"'{name}' has a cut-off format header.");
                format = ReadFormat(data.Slice(bodyStart, (int)size), name);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } fmt) throw new InvalidDataException($"'{name}' has sound data before its format header.");
                // A writer that never finished (or streamed) leaves a wrong size: keep what is there.
                var length = (int)Math.Min(size, (uint)available);
                return new AudioClip(name, fmt.SampleRate, fmt.Channels, ToFloats(data.Slice(bodyStart, length), fmt));
            }

            // Chunks are padded to an even length.
            var next = bodyStart + (long)size + (size & 1);
            // The sum is a long, so a size near 4 GB can't wrap round to an earlier offset. A
            // 5-byte body starting at 20 gives 20 + 5 + 1 = 26.
            if (next > data.Length) break;
            offset = (int)next;
        }
        throw new InvalidDataException(format is null ? $"'{name}' has no format header." : $"'{name}' has no sound data.");
    }

    private static Format ReadFormat(ReadOnlySpan<byte> fmt, string name)
    {
        if (fmt.Length < 16) throw new InvalidDataException($"'{name}' has a short format header.");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

        if (tag == FormatExtensible)
        {
            // The real format is the first two bytes of the sub-format GUID.
            if (fmt.Length < 26) throw new InvalidDataException($"'{name}' has a short extensible format header.");
            // Replaces the tag, so the checks below and the error text see the real format.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        var kind = (tag, bits) switch
        {
            (FormatPcm, 8 or 16 or 24 or 32) => tag,
            (FormatFloat, 32 or 64) => tag,
            _ => throw new InvalidDataException($"'{name}' uses WAV format {tag} with {bits} bits per sample, which is not supported."),
        };
        if (channels is < 1 or > 8) throw new InvalidDataException($"'{name}' has {channels} channels.");
        if (sampleRate is < 1 or > 384_000) throw new InvalidDataException($"'{name}' has a sample rate of {sampleRate}.");
        // ToFloats steps through tightly packed samples, so padded frames are refused: 2 channels
        // of 24 bits must give 6 bytes.
        if (blockAlign != channels * bits / 8) throw new InvalidDataException($"'{name}' has a frame size of {blockAlign} bytes for {channels} channels of {bits} bits.");
        return new Format(kind, channels, (int)sampleRate, bits);
    }

    private static float[] ToFloats(ReadOnlySpan<byte> pcm, Format fmt)
    {
        var bytesPerSample = fmt.Bits / 8;
        var frameBytes = bytesPerSample * fmt.Channels;
        // Counts whole frames only: 10 bytes of 16-bit stereo make 2 frames, so 4 samples, and the
        // last 2 bytes are dropped.
        var count = pcm.Length / frameBytes * fmt.Channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integers scale to -1 up to just under 1. 8-bit is unsigned with silence at 128, so 0
            // gives -1. 24-bit bytes fill the top of an int, and shifting back by 8 extends the
            // sign: FF FF FF becomes -1, not 16777215. Float samples are not clamped.
            samples[i] = (fmt.Tag, fmt.Bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return samples;
    }

    /// <summary>
    /// Made only by ReadFormat, so Tag is PCM or float with a supported bit depth; the catch-all
    /// arms in ToFloats rely on that.
    /// </summary>
    private readonly record struct Format(ushort Tag, int Channels, int SampleRate, int Bits);
}
