namespace Modules;

/// <summary>One record that could not be written: its name, the file it goes to and why.</summary>
public sealed record SaveFailure(string fileName, string path, Exception error)
{
    // The errno values behind the runtime's IOException on Linux and macOS, and the Windows codes.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int WindowsDiskFull = 0x70;
    private const int WindowsHandleDiskFull = 0x27;

    /// <summary>Whether the disk (or the user's quota) is full, as opposed to a folder that may
    /// not be written.</summary>
    public SaveFailureKind kind
    {
        get
        {
            if (error is UnauthorizedAccessException) return SaveFailureKind.NotAllowed;
            var code = error.HResult & 0xFFFF;
            if (code is NoSpace or WindowsDiskFull or WindowsHandleDiskFull ||
                error.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) ||
                error.Message.Contains("quota", StringComparison.OrdinalIgnoreCase))
                return SaveFailureKind.DiskFull;
            if (code == ReadOnlyFileSystem || error.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase))
                return SaveFailureKind.NotAllowed;
            return SaveFailureKind.Other;
        }
    }
}

/// <summary>Why a save failed, in the terms the player can act on.</summary>
public enum SaveFailureKind
{
    /// <summary>The folder is missing, blocked by a file, or anything else.</summary>
    Other = 0,

    /// <summary>No space left on the disk.</summary>
    DiskFull = 1,

    /// <summary>The folder or the disk is read-only, or the user may not write there.</summary>
    NotAllowed = 2,
}
