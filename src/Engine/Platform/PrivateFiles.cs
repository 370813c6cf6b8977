namespace Engine.Platform;

/// <summary>
/// Folders and files under the shell's data folder are the user's alone: the saved accounts are
/// what the backend takes as proof of an account and the push token lets its holder take over
/// the push channel, so another local user must not be able to read either. Folders are made
/// 0700 and files 0600 by the call that creates them (never created open and tightened after,
/// which would leave a moment where they can be read), and an existing one that is more open
/// is tightened when it is next used. On Windows the user's profile folder already keeps others
/// out and the calls create plainly.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersBits =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the folder (and any missing parent) 0700, or tightens it to 0700 when it
    /// exists and others may enter it. Only the folder named is tightened: its parents may be
    /// the user's own shared folders (~/.local/share) that are not ours to change.</summary>
    public static DirectoryInfo CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(path);
        // The runtime gives the mode to the last folder only and makes missing parents with the
        // default one, so each missing level is made here, outermost first.
        var missing = new Stack<string>();
        for (var level = Path.GetFullPath(path); !Directory.Exists(level); level = Path.GetDirectoryName(level)!)
        {
            missing.Push(level);
            if (Path.GetDirectoryName(level) is null) break;
        }
        while (missing.Count > 1) Directory.CreateDirectory(missing.Pop(), FolderMode);
        var info = Directory.CreateDirectory(path, FolderMode);
        if ((info.UnixFileMode & OthersBits) != 0) info.UnixFileMode = FolderMode;
        return info;
    }

    /// <summary>Opens the file as <see cref="FileStream"/> would; a file it creates is 0600 from
    /// the start, and an existing one that others may read or write is tightened to 0600 through
    /// the open handle before anything is written to it.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        // The runtime refuses a create mode for the opens that never create a file.
        if (!OperatingSystem.IsWindows() && mode is not (System.IO.FileMode.Open or System.IO.FileMode.Truncate))
            options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows() && access != FileAccess.Read)
        {
            try
            {
                if ((File.GetUnixFileMode(stream.SafeFileHandle) & OthersBits) != 0)
                    File.SetUnixFileMode(stream.SafeFileHandle, FileMode);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        return stream;
    }

    /// <summary>Tightens an existing file or folder that others may use to 0600 or 0700; nothing
    /// when there is none. For what is read at start and not written again (a kept token), which
    /// would otherwise stay as open as an older build left it.</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var folder = Directory.Exists(path);
            if (!folder && !File.Exists(path)) return;
            if ((File.GetUnixFileMode(path) & OthersBits) != 0) File.SetUnixFileMode(path, folder ? FolderMode : FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another user's file, or gone meanwhile: what reads it reports what matters.
        }
    }

    /// <summary>Writes the whole file in one go, replacing what it held; see
    /// <see cref="Open"/> for its mode.</summary>
    public static void WriteAllText(string path, string text)
    {
        using var stream = Open(path, System.IO.FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Adds text at the end of the file, creating it when there is none.</summary>
    public static void AppendAllText(string path, string text)
    {
        using var stream = Open(path, System.IO.FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }
}
