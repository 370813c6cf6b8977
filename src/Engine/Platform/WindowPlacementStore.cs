using System.Text.Json;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// The window's placement kept in a small JSON file in the data folder between runs. A file that
/// is missing, cut short or holds anything but a sane placement reads as none (the window opens
/// at its default place and the next save replaces the file); a save writes a temporary file and
/// renames it over the old one, so a crash leaves either placement whole.
/// </summary>
public sealed class WindowPlacementStore(string path)
{
    public const string FileName = "window.json";

    /// <summary>Larger than any desktop; beyond it a stored number is taken for garbage.</summary>
    public const int LargestCoordinate = 1 << 16;

    private const int LargestFileBytes = 4096;

    public string Path { get; } = path;

    /// <summary>The store of <paramref name="dataFolder"/>.</summary>
    public static WindowPlacementStore In(string dataFolder) => new(System.IO.Path.Combine(dataFolder, FileName));

    public WindowPlacement? Load()
    {
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists) return null;
            if (info.Length > LargestFileBytes) return Unreadable("it is " + info.Length + " bytes long");
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Unreadable("it holds no object");
            if (!TryInt(root, "x", out var x) || !TryInt(root, "y", out var y) ||
                !TryInt(root, "width", out var width) || !TryInt(root, "height", out var height))
                return Unreadable("x, y, width or height is missing or not a whole number");
            if (Math.Abs(x) > LargestCoordinate || Math.Abs(y) > LargestCoordinate ||
                width <= 0 || height <= 0 || width > LargestCoordinate || height > LargestCoordinate)
                return Unreadable($"{width}x{height} at {x},{y} is no window");
            return new WindowPlacement(x, y, width, height);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return Unreadable(e.Message);
        }
    }

    /// <summary>Keeps <paramref name="placement"/>; false (logged) when the machine refuses the
    /// write, which costs only the placement.</summary>
    public bool Save(WindowPlacement placement)
    {
        var temporary = Path + ".tmp";
        try
        {
            if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } folder) PrivateFiles.CreateDirectory(folder);
            var text = JsonSerializer.Serialize(new Dictionary<string, int>
            {
                ["x"] = placement.X, ["y"] = placement.Y, ["width"] = placement.Width, ["height"] = placement.Height,
            });
            using (var stream = PrivateFiles.Open(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window's size and place were not kept: " + e.Message);
            try
            {
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    private static bool TryInt(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private WindowPlacement? Unreadable(string why)
    {
        Log.Warning($"The window's stored size and place ({Path}) are ignored: {why}");
        return null;
    }
}
