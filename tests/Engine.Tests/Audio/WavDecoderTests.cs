/*
 * Checks WavDecoder on files that WavBuilder makes in memory. The Formats table pairs files with
 * the floats they must decode to, and the Broken table holds files that must be refused. In both,
 * the first column is also the name passed to Decode, which the refusal test looks for in the
 * error message.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class WavDecoderTests
{
    /// <summary>
    /// Format tags as they stand in the WAV header: 1 is integer PCM and 3 is IEEE float.
    /// </summary>
    private const ushort Pcm = 1;
    private const ushort Float = 3;

    /// <summary>
    /// Integer samples are scaled by half their range, so the lowest value is exactly -1 and the
    /// highest stays just under 1, as in 32767 / 32768. 8-bit samples are unsigned around 128: 192
    /// gives (192 - 128) / 128 = 0.5. The 24-bit -1 checks sign extension, since FF FF FF read as
    /// unsigned would come out near 2.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats => new()
    {
        { "pcm8", WavBuilder.Build(Pcm, 1, 8000, 8, [128, 192, 0, 255]), [0f, 0.5f, -1f, 127 / 128f] },
        { "pcm16", WavBuilder.Build(Pcm, 1, 8000, 16, WavBuilder.Int16(0, 16384, -32768, 32767)), [0f, 0.5f, -1f, 32767 / 32768f] },
        { "pcm24", WavBuilder.Build(Pcm, 1, 8000, 24, WavBuilder.Int24(0, 0x400000, -0x800000, -1)), [0f, 0.5f, -1f, -1 / 8388608f] },
        { "pcm32", WavBuilder.Build(Pcm, 1, 8000, 32, WavBuilder.Int32(0, 0x40000000, int.MinValue, 0)), [0f, 0.5f, -1f, 0f] },
        { "float32", WavBuilder.Build(Float, 1, 8000, 32, WavBuilder.Float32(0f, 0.25f, -0.75f, 1f)), [0f, 0.25f, -0.75f, 1f] },
        { "float64", WavBuilder.Build(Float, 1, 8000, 64, WavBuilder.Float64(0, 0.25, -0.75, 1)), [0f, 0.25f, -0.75f, 1f] },
        { "extensible pcm16", WavBuilder.Build(Pcm, 1, 8000, 16, WavBuilder.Int16(0, 16384, -32768, 32767), extensible: true), [0f, 0.5f, -1f, 32767 / 32768f] },
        { "extensible float32", WavBuilder.Build(Float, 1, 8000, 32, WavBuilder.Float32(0f, 0.25f, -0.75f, 1f), extensible: true), [0f, 0.25f, -0.75f, 1f] },
        // An odd-sized chunk before the data is padded by one byte: skipping it wrongly reads garbage.
        { "odd chunk before data", WavBuilder.Build(Pcm, 1, 8000, 16, WavBuilder.Int16(0, 16384, -32768, 32767), chunkBeforeData: [1, 2, 3]), [0f, 0.5f, -1f, 32767 / 32768f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Decodes_each_supported_sample_format_to_floats(string kind, byte[] file, float[] expected)
    {
        var clip = WavDecoder.Decode(file, kind);

        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(expected.Length, clip.Samples.Length);
        // Six decimals still tell 32767 / 32768 from 1, which differ by about 0.00003.
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 6);
    }

    [Fact]
    public void Stereo_keeps_its_interleaving_and_length()
    {
        // One second of 44.1 kHz stereo, left at +0.5, right at -0.5.
        var frames = Enumerable.Range(0, 44100).SelectMany(_ => new short[] { 16384, -16384 }).ToArray();
        var clip = WavDecoder.Decode(WavBuilder.Build(Pcm, 2, 44100, 16, WavBuilder.Int16(frames)), "stereo");

        Assert.Equal(2, clip.Channels);
        // The length counts frames, not samples: 88200 samples are 44100 frames, or 1000 ms.
        // Counting samples would give 2000.
        Assert.Equal(1000, clip.LengthMs, 3);
        Assert.Equal(0.5f, clip.Samples[0]);
        Assert.Equal(-0.5f, clip.Samples[1]);
        Assert.Equal(-0.5f, clip.Samples[^1]);
    }

    [Fact]
    public void A_data_size_beyond_the_file_keeps_the_whole_frames_that_are_there()
    {
        // Stereo 16-bit: 3 whole frames and half of a fourth, but the header claims far more.
        var data = WavBuilder.Int16(1, 2, 3, 4, 5, 6, 7);
        // 7 samples are 14 bytes and a stereo frame takes 4, so 3 frames, or 6 samples, remain.
        // The declared size is the largest unsigned 32-bit value, which would turn into -1 if read
        // as signed.
        var clip = WavDecoder.Decode(WavBuilder.Build(Pcm, 2, 8000, 16, data, declaredDataSize: 0xFFFFFFFF), "streamed");

        Assert.Equal(6, clip.Samples.Length);
    }

    /// <summary>
    /// The cuts go by the layout: the format chunk's content fills bytes 20 to 35, so keeping 30
    /// bytes ends inside it and keeping 36 ends just before the data chunk. The mismatched frame
    /// size is 2, where 16-bit stereo needs 4.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a RIFF file", "OggS and more bytes here"u8.ToArray() },
        { "ADPCM", WavBuilder.Build(2, 1, 8000, 4, [1, 2, 3, 4]) },
        { "12-bit PCM", WavBuilder.Build(Pcm, 1, 8000, 12, [1, 2, 3, 4]) },
        { "16-bit float", WavBuilder.Build(Float, 1, 8000, 16, [1, 2, 3, 4]) },
        { "no channels", WavBuilder.Build(Pcm, 0, 8000, 16, [1, 2, 3, 4]) },
        { "frame size that does not match", WavBuilder.Build(Pcm, 2, 8000, 16, [1, 2, 3, 4], blockAlign: 2) },
        { "zero sample rate", WavBuilder.Build(Pcm, 1, 0, 16, [1, 2, 3, 4]) },
        { "cut in the format header", WavBuilder.Build(Pcm, 1, 8000, 16, [1, 2])[..30] },
        { "no data chunk", WavBuilder.Build(Pcm, 1, 8000, 16, [1, 2])[..36] },
        { "data before format", DataBeforeFormat() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Refuses_files_it_cannot_read_faithfully(string kind, byte[] file)
    {
        var error = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(file, kind));
        Assert.Contains($"'{kind}'", error.Message);
    }

    /// <summary>
    /// Offset 12 is where the first chunk id stands, after "RIFF", the size and "WAVE". Both ids
    /// have 4 bytes, so the chunk keeps its size and can still be skipped to reach the data.
    /// </summary>
    private static byte[] DataBeforeFormat()
    {
        var file = WavBuilder.Build(Pcm, 1, 8000, 16, [1, 2]);
        // Rename "fmt " to an unknown chunk id: the data chunk then comes with no format before it.
        "junk"u8.CopyTo(file.AsSpan(12));
        return file;
    }
}
