using Engine.Audio;
using Tests.Shared;

namespace Engine.Tests.Audio;

public class OggVorbisDecoderTests
{
    // Made with oggenc (vorbis-tools 1.4.2, -q 2) from 250 ms of a 440 Hz sine at half scale, mono 22050 Hz.
    private static readonly string TonePath = Path.Combine(RepoPaths.EngineTests, "Audio", "Fixtures", "tone-440hz-250ms.ogg");

    [Fact]
    public void Decodes_the_tone_with_its_rate_length_level_and_pitch()
    {
        var clip = AudioDecoder.Load(TonePath);

        Assert.Equal("tone-440hz-250ms", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.LengthMs, 245, 255);

        // A sine at amplitude 0.5 has an RMS of 0.354; lossy coding keeps it close.
        var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.InRange(rms, 0.32, 0.39);

        // 440 Hz for 0.25 s crosses zero about 220 times.
        var crossings = 0;
        for (var i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0) crossings++;
        Assert.InRange(crossings, 210, 230);
    }

    [Fact]
    public void The_decoder_goes_by_content_not_by_name()
    {
        var bytes = File.ReadAllBytes(TonePath);
        var wav = WavBuilder.Build(1, 1, 8000, 16, WavBuilder.Int16(1, 2, 3));

        Assert.Equal(22050, AudioDecoder.Decode(bytes, "named.wav").SampleRate);
        Assert.Equal(8000, AudioDecoder.Decode(wav, "named.ogg").SampleRate);
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode("ID3 an mp3 file"u8.ToArray(), "song.mp3"));
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(1000, 400)]
    public void A_damaged_file_is_refused_as_invalid_data(int cutAt, int garbageBytes)
    {
        // The first page header kept ("OggS"), then a cut and random bytes.
        var bytes = File.ReadAllBytes(TonePath);
        var damaged = bytes[..Math.Max(4, cutAt)].Concat(Enumerable.Range(0, garbageBytes).Select(i => (byte)(i * 37 + 11))).ToArray();

        Assert.Throws<InvalidDataException>(() => OggVorbisDecoder.Decode(damaged, "damaged"));
    }
}
