using System.Diagnostics;
using Tests.Shared;

namespace Package.Tests.Support;

/// <summary>
/// The Debian package built once by ./package (the .deb only) and unpacked with dpkg-deb into a
/// scratch root, as dpkg would lay it out, without installing anything on this machine.
/// </summary>
public sealed class BuiltPackage : IDisposable
{
    public const string Name = "korvali-shell";

    private static readonly TimeSpan BuildBound = TimeSpan.FromMinutes(20);

    public BuiltPackage()
    {
        // Short: the shell's socket for a second start lies under the data home, and a Unix socket
        // path is limited to 107 bytes.
        Scratch = Path.Combine(Path.GetTempPath(), "kpkg-" + Guid.NewGuid().ToString("N")[..8]);
        var output = Path.Combine(Scratch, "out");
        Directory.CreateDirectory(output);
        Run(Path.Combine(RepoPaths.Root, "package"), BuildBound, "--deb-only", "--out", output);
        DebFile = Directory.GetFiles(output, "*.deb").Single();
        Root = Path.Combine(Scratch, "root");
        Control = Path.Combine(Scratch, "control");
        Run("dpkg-deb", TimeSpan.FromMinutes(5), "-x", DebFile, Root);
        Run("dpkg-deb", TimeSpan.FromMinutes(1), "-e", DebFile, Control);
    }

    public string Scratch { get; }

    public string DebFile { get; }

    /// <summary>Where the package's files were unpacked: Root/usr/bin, Root/opt, Root/etc, ...</summary>
    public string Root { get; }

    /// <summary>The package's control files (control, conffiles).</summary>
    public string Control { get; }

    public string InRoot(string absolutePath) => Path.Combine(Root, absolutePath.TrimStart('/'));

    /// <summary>The fields of the package's control file ("Depends" and the like; continuation lines joined).</summary>
    public Dictionary<string, string> ControlFields()
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        string? last = null;
        foreach (var line in File.ReadAllLines(Path.Combine(Control, "control")))
        {
            if (line.StartsWith(' ') && last is not null) fields[last] += " " + line.Trim();
            else if (line.IndexOf(':', StringComparison.Ordinal) is > 0 and var colon)
            {
                last = line[..colon];
                fields[last] = line[(colon + 1)..].Trim();
            }
        }
        return fields;
    }

    public void Dispose() => ProcessTree.DeleteWhenFree(Scratch);

    private static void Run(string program, TimeSpan bound, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(bound))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not end within {bound.TotalMinutes} minutes");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}):\n{output.Result}\n{errors.Result}");
    }
}
