/*
 * Builds WAV files as byte arrays: the sample helpers turn values into little-endian data, and
 * Build wraps that data in a RIFF header, a format chunk and a data chunk. Build does not check
 * that its arguments agree, so a test can ask for a header that contradicts the data.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Writes small WAV files in memory, including the awkward shapes real files come in.</summary>
internal static class WavBuilder
{
    /// <summary>
    /// declaredDataSize and blockAlign replace only the numbers written in the header; left null,
    /// those are worked out from the arguments.
    /// </summary>
    public static byte[] Build(ushort tag, int channels, int rate, int bits, byte[] data, bool extensible = false,
        byte[]? chunkBeforeData = null, uint? declaredDataSize = null, int? blockAlign = null)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in at the end when the length is
        // known.
        w.Write(0u);
        w.Write("WAVE"u8);

        w.Write("fmt "u8);
        // The extensible form is the 16 basic bytes, a 2-byte extension size and 22 bytes of
        // extension.
        w.Write(extensible ? 40u : 16u);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8));
        w.Write((ushort)(blockAlign ?? channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            // 22 bytes follow: 2 for the valid bits, 4 for the channel mask and 16 for the subtype
            // GUID, whose first 2 bytes are the real format tag.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0u);
            // KSDATAFORMAT_SUBTYPE_*: the format tag, then the fixed GUID tail.
            w.Write(tag);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }

        if (chunkBeforeData is not null)
        {
            w.Write("LIST"u8);
            w.Write((uint)chunkBeforeData.Length);
            w.Write(chunkBeforeData);
            // RIFF chunks start at even offsets. The pad byte is not part of the size written
            // above: 3 bytes are declared as 3 but take up 4.
            if (chunkBeforeData.Length % 2 == 1) w.Write((byte)0);
        }

        w.Write("data"u8);
        w.Write(declaredDataSize ?? (uint)data.Length);
        w.Write(data);
        w.Flush();

        var bytes = stream.ToArray();
        // The RIFF size leaves out its own 4 bytes and the "RIFF" before it, hence the 8.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    public static byte[] Int16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        return bytes;
    }

    public static byte[] Int24(params int[] samples)
    {
        var bytes = new byte[samples.Length * 3];
        for (var i = 0; i < samples.Length; i++)
        {
            // Low byte first. The casts keep the lower 24 bits, so -1 becomes FF FF FF and
            // 0x400000 becomes 00 00 40.
            bytes[i * 3] = (byte)samples[i];
            bytes[i * 3 + 1] = (byte)(samples[i] >> 8);
            bytes[i * 3 + 2] = (byte)(samples[i] >> 16);
        }
        return bytes;
    }

    public static byte[] Int32(params int[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), samples[i]);
        return bytes;
    }

    public static byte[] Float32(params float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), samples[i]);
        return bytes;
    }

    public static byte[] Float64(params double[] samples)
    {
        var bytes = new byte[samples.Length * 8];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(i * 8), samples[i]);
        return bytes;
    }
}
