/*
 * Inspects the control data and the unpacked file tree of a built Debian package, then runs the
 * installed shell from it. The runner creates one BuiltPackage and shares it among all cases of
 * the class, so they work on the same scratch root. The window test rewrites the settings file in
 * that root; the content test stays independent of the order because it asks only that a key
 * exists, not for its value.
 */
using System.Text.Json.Nodes;
using Engine.Platform;
using Package.Tests.Support;
using Tests.Shared;

namespace Package.Tests;

/// <summary>The Debian package that ./package builds, unpacked into a scratch root: what it
/// installs, and the installed shell started from its desktop entry against the stand-in.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstalledPackageTests(BuiltPackage package) : IClassFixture<BuiltPackage>
{
    /// <summary>
    /// This line and the next are matched against the shell's log, so a change to the shell's
    /// wording makes the waits below time out.
    /// </summary>
    private const string FirstFrameLine = "Game page drawn: first frame";
    private const string RaisedLine = "Another start of the shell asked for this window.";
    private static readonly TimeSpan StartBound = TimeSpan.FromMinutes(3);

    /// <summary>
    /// InRoot maps an installed absolute path to its place in the scratch root, so nothing is read
    /// from the machine's own /usr or /etc.
    /// </summary>
    private string DesktopEntryFile => package.InRoot("/usr/share/applications/" + BuiltPackage.Name + ".desktop");

    private string SettingsFile => package.InRoot("/etc/" + BuiltPackage.Name + "/URLSettings.json");

    public static TheoryData<string> NeededPackages => new()
    {
        "chromium", "fonts-dejavu-core", "fonts-noto-core", "fonts-noto-cjk", "fonts-noto-color-emoji",
        "dbus", "libdbus-1-3", "xdg-utils", "libgl1-mesa-dri", "libglx-mesa0", "libicu72", "libssl3",
    };

    [Theory]
    [MemberData(nameof(NeededPackages))]
    public void The_package_depends_on_what_the_shell_needs_from_the_system(string needed)
    {
        // Reduces the field to bare names, with every alternative counted: "libssl3 (>= 3.0) |
        // libssl1.1, dbus" would give libssl3, libssl1.1 and dbus. Version limits are dropped by
        // cutting at the first space.
        var depends = package.ControlFields()["Depends"].Split(',', StringSplitOptions.TrimEntries)
            .SelectMany(alternatives => alternatives.Split('|', StringSplitOptions.TrimEntries))
            .Select(dependency => dependency.Split(' ')[0]);

        Assert.Contains(needed, depends);
    }

    [Fact]
    public void The_package_installs_a_launcher_on_the_path_a_desktop_entry_with_its_icon_and_the_settings_in_etc()
    {
        var fields = package.ControlFields();
        Assert.Equal((BuiltPackage.Name, "amd64"), (fields["Package"], fields["Architecture"]));

        // The launcher on PATH is the self-contained shell under /opt, found by a link that also
        // holds inside this scratch root.
        var launcher = new FileInfo(package.InRoot("/usr/bin/" + BuiltPackage.Name));
        // Follows a chain of links to its end. The result is null when the launcher is no link at
        // all, and the path comparison below then fails before the file mode is read.
        var shell = launcher.ResolveLinkTarget(returnFinalTarget: true);
        Assert.Equal(package.InRoot("/opt/" + BuiltPackage.Name + "/Shell"), shell?.FullName);
        // Looks at the owner's execute bit alone; the other mode bits may be set or not.
        Assert.True((File.GetUnixFileMode(shell!.FullName) & UnixFileMode.UserExecute) != 0);
        Assert.True(File.Exists(package.InRoot("/opt/" + BuiltPackage.Name + "/libcoreclr.so")), "the .NET runtime is in the package");

        var entry = DesktopEntry.Read(DesktopEntryFile);
        // Exec and Icon are bare names: the first is looked up on the PATH, the second in the icon
        // theme, where the files checked below must lie.
        Assert.Equal(("Application", BuiltPackage.Name, BuiltPackage.Name), (entry["Type"], entry["Exec"], entry["Icon"]));
        Assert.Contains("Game", entry["Categories"].Split(';'));
        foreach (var icon in new[] { "48x48/apps/korvali-shell.png", "256x256/apps/korvali-shell.png", "scalable/apps/korvali-shell.svg" })
            Assert.True(File.Exists(package.InRoot("/usr/share/icons/hicolor/" + icon)), icon);

        // The shell reads its addresses where it always does; that file is the one in /etc, which
        // dpkg keeps when the player edits it.
        var shipped = new FileInfo(package.InRoot("/opt/" + BuiltPackage.Name + "/Resources/URLSettings.json")).ResolveLinkTarget(returnFinalTarget: true);
        Assert.Equal(SettingsFile, shipped?.FullName);
        // The conffiles list holds installed paths, so the expected line is not mapped into the
        // scratch root. The whole line has to match.
        Assert.Contains("/etc/" + BuiltPackage.Name + "/URLSettings.json", File.ReadAllLines(Path.Combine(package.Control, "conffiles")));
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(SettingsFile))?["uatBackendUrl"]);
    }

    [WindowFact]
    public void The_installed_shell_started_from_its_desktop_entry_reaches_the_game_page_and_a_second_start_raises_it()
    {
        using var backend = new StandInBackend();
        PointSettingsAt(backend);
        // A new data home for each run, so no consent, log or running instance from an earlier one
        // can affect the result.
        var dataHome = Path.Combine(package.Scratch, "home-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataHome);
        GiveConsent(dataHome);
        // Exec may carry arguments after the command; only its first word names the file to start.
        var command = DesktopEntry.Read(DesktopEntryFile)["Exec"].Split(' ')[0];
        var executable = package.InRoot("/usr/bin/" + command);
        Assert.True(File.Exists(executable), $"{command} is not on the package's PATH");

        // Disposed in reverse order of declaration, so both shells are let go before the backend
        // they talk to.
        using var first = InstalledShell.Start(executable, dataHome);
        Assert.True(first.WaitForLogLine(FirstFrameLine, StartBound),
            $"The installed shell drew no game page (exited: {first.HasExited}).\nLog:\n{first.Log}\nConsole:\n{first.Output}");
        // Its files are in the data home it was given, and its addresses came from /etc.
        Assert.Contains("data in " + Path.Combine(dataHome, InstalledShell.DataFolderName), first.Log, StringComparison.Ordinal);

        // Started only after the first has drawn its page, and with the same data home, so that it
        // meets a running shell.
        using var second = InstalledShell.Start(executable, dataHome);
        Assert.True(second.WaitForExit(TimeSpan.FromMinutes(1)), "The second start kept running beside the first");
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("its window was brought to the front", second.Output, StringComparison.Ordinal);
        // The hand-over is checked from both sides: the second start reports it and exits with 0,
        // and the first logs the request and keeps running.
        Assert.True(first.WaitForLogLine(RaisedLine, TimeSpan.FromSeconds(30)), "The running shell was not asked for its window.\n" + first.Log);
        Assert.False(first.HasExited);
    }

    // As a player or an administrator points an installed shell at another backend.
    private void PointSettingsAt(StandInBackend backend)
    {
        var settings = JsonNode.Parse(File.ReadAllText(SettingsFile))!.AsObject();
        foreach (var environment in new[] { "qa", "uat", "live" })
        {
            settings[environment + "WebUrl"] = backend.WebUrl;
            settings[environment + "BackendUrl"] = backend.BackendUrl;
        }
        File.WriteAllText(SettingsFile, settings.ToJsonString());
    }

    // A player who accepted the current terms before: the start goes straight to the game page.
    private static void GiveConsent(string dataHome)
    {
        // The variable and the current services are process-wide, so both are remembered here and
        // put back even if giving consent throws.
        var before = AppServices.Current;
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
            // Created after the variable is set, so that the consent is written under the data
            // home the shell will be given.
            AppServices.Current = new DesktopAppServices();
            Modules.Consent.GiveConsent(doNotSellData: false, useForMarketingPurposes: false,
                tosReleaseTime: DateTimeOffset.UtcNow.ToUnixTimeSeconds(), trackAcrossApps: false);
        }
        finally
        {
            // When the variable was not set before, home is null, and setting null removes it
            // again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            AppServices.Current = before;
        }
    }
}
