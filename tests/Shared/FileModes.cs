namespace Tests.Shared;

/// <summary>The modes a test expects of the data folder's contents, written as ls would.</summary>
internal static class FileModes
{
    public const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode OpenFolder = Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    public const UnixFileMode OpenFile = File | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>Every folder and file from <paramref name="root"/> down (the root included) with
    /// its mode as an octal text, so a failed assert names the path that is too open.</summary>
#pragma warning disable CA1416 // Only called from the Unix-only tests.
    public static IEnumerable<string> Describe(string root) =>
        new[] { root }.Concat(Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(root, p) + " " + Octal(System.IO.File.GetUnixFileMode(p)));
#pragma warning restore CA1416

    public static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');

    /// <summary>What <see cref="Describe"/> should say when everything is private.</summary>
    public static IEnumerable<string> AllPrivate(string root) =>
        Describe(root).Select(line => line[..line.LastIndexOf(' ')] + " " +
            Octal(Directory.Exists(Path.Combine(root, line[..line.LastIndexOf(' ')])) ? Folder : File));
}
