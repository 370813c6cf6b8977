namespace Engine.Audio;

/// <summary>Makes an <see cref="AudioClip"/> from a WAV or Ogg Vorbis file, told apart by content, not by name.</summary>
public static class AudioDecoder
{
    public static AudioClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (WavDecoder.LooksLikeWav(data)) return WavDecoder.Decode(data, name);
        if (OggVorbisDecoder.LooksLikeOgg(data)) return OggVorbisDecoder.Decode(data, name);
        throw new InvalidDataException($"'{name}' is neither a WAV nor an Ogg Vorbis file.");
    }

    public static AudioClip Load(string path) =>
        Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
}
