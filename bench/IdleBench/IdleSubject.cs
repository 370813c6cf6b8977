using System.Diagnostics;

namespace IdleBench;

/// <summary>A program measured while it idles: how it is started and the output line that says it
/// has drawn what it shows.</summary>
internal sealed class IdleSubject
{
    private IdleSubject(string name, ProcessStartInfo start, string readyLine, string? log, string picture = "")
    {
        Name = name;
        Picture = picture;
        Start = start;
        ReadyLine = readyLine;
        Log = log;
    }

    public string Name { get; }

    public ProcessStartInfo Start { get; }

    public string ReadyLine { get; }

    /// <summary>What a bare window shows.</summary>
    public string Picture { get; }

    /// <summary>Where to look when it never gets ready.</summary>
    public string? Log { get; }

    public bool IsShell => Log is not null;

    public static IdleSubject Shell(string name, ShellVariant shell)
    {
        var start = Redirected(shell.Executable, shell.Folder);
        start.Environment["XDG_DATA_HOME"] = shell.DataHome;
        // As the published shell runs (its runtime settings turn tiering off; a plain build keeps it).
        start.Environment["DOTNET_TieredCompilation"] = "0";
        return new IdleSubject(name, start, "Game page drawn: first frame", shell.Log);
    }

    /// <summary>This bench's binary in its bare-window mode: this one, or the same bench built
    /// against another build of the engine (<paramref name="benchDll"/>).</summary>
    public static IdleSubject Bare(string picture, string name = "bare window host", string? benchDll = null)
    {
        var dll = benchDll ?? typeof(IdleSubject).Assembly.Location;
        var start = Redirected("dotnet", Path.GetDirectoryName(dll)!);
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(BareWindow.Flag);
        start.ArgumentList.Add(picture);
        return new IdleSubject(name, start, BareWindow.ReadyLine, null, picture);
    }

    private static ProcessStartInfo Redirected(string file, string folder) => new(file)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        WorkingDirectory = folder,
    };
}
