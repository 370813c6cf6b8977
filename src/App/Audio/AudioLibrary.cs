using Engine.Audio;
using Engine.Logging;
using Engine.Resources;

namespace App.Audio;

/// <summary>
/// The shell's own clips: the main theme, the loading theme and the button click. The settings
/// record "AudioLibrary" names the resource path of each clip (a WAV or Ogg Vorbis file); a clip
/// that is missing or cannot be decoded is logged and left empty, and the player stays silent for it.
/// </summary>
public sealed class AudioLibrary
{
    public const string resourcePath = "AudioLibrary";

    public AudioClip? mainTheme;
    public AudioClip? loadingTheme;
    public AudioClip? buttonClick;

    /// <summary>Reads the record and decodes its clips.</summary>
    public static AudioLibrary Load(string path = resourcePath)
    {
        var library = new AudioLibrary();
        var record = Resources.Load<AudioLibraryRecord>(path);
        if (record is null)
        {
            Log.Error("Could not load " + path + " from Resources");
            return library;
        }
        library.mainTheme = LoadClip(record.mainTheme);
        library.loadingTheme = LoadClip(record.loadingTheme);
        library.buttonClick = LoadClip(record.buttonClick);
        return library;
    }

    private static AudioClip? LoadClip(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var bytes = Resources.LoadBytes(path, ".ogg", ".wav");
        if (bytes is null)
        {
            Log.Error("Audio clip " + path + " not found");
            return null;
        }
        try
        {
            return AudioDecoder.Decode(bytes, Path.GetFileName(path));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or IndexOutOfRangeException or InvalidOperationException)
        {
            Log.Error("Audio clip " + path + " could not be decoded: " + e.Message);
            return null;
        }
    }

    /// <summary>The stored form: resource paths of the clips.</summary>
    internal sealed class AudioLibraryRecord
    {
        public string? mainTheme;
        public string? loadingTheme;
        public string? buttonClick;
    }
}
