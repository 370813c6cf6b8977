using System.Collections.Concurrent;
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

    // Decoded clips are immutable and shared; each file is decoded once per process, by whoever
    // asks first (the preload on a worker thread, normally).
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip?>> decoded = new(StringComparer.Ordinal);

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

    /// <summary>Decodes the library's clips on a worker thread, so the first music does not stall a
    /// frame; a later <see cref="Load"/> takes the decoded clips (or waits for the one under way).</summary>
    public static Task Preload(string path = resourcePath) => Task.Run(() =>
    {
        try
        {
            Load(path);
        }
        catch (Exception e)
        {
            Log.Error(e, "Preloading the audio clips failed");
        }
    });

    private static AudioClip? LoadClip(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var file = Resources.Resolve(path, ".ogg", ".wav") ?? path;
        return decoded.GetOrAdd(file, _ => new Lazy<AudioClip?>(() => Decode(path))).Value;
    }

    private static AudioClip? Decode(string path)
    {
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
