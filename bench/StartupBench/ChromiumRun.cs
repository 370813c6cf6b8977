/*
 * Times one headless Chromium launch by polling for its screenshot file. Once gives each call its
 * own profile and picture path, starts the clock just before the process, and returns the
 * milliseconds until the picture has content. It then lets the browser exit, deletes both paths,
 * and throws if no picture was seen.
 */
using System.Diagnostics;

namespace StartupBench;

/// <summary>Chromium alone: launch, load the game's sign-in page and draw it to a file, with a
/// fresh profile, timed from the launch until the picture is on the disk.</summary>
internal static class ChromiumRun
{
    public const string Executable = "/usr/lib/chromium/chromium";

    public static double Once(string url, BenchData data)
    {
        var profile = Path.Combine(data.Folder, "chromium-profile-" + Guid.NewGuid().ToString("N"));
        var picture = Path.Combine(data.Folder, "chromium-" + Guid.NewGuid().ToString("N") + ".png");
        var start = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("--headless=new");
        start.ArgumentList.Add("--screenshot=" + picture);
        start.ArgumentList.Add("--window-size=540,960");
        start.ArgumentList.Add("--user-data-dir=" + profile);
        if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add(url);

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Chromium did not start");
        // The empty handlers discard the output; reading it keeps Chromium from blocking on a full
        // pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double? writtenMs = null;
        while (clock.Elapsed < ShellRun.Limit)
        {
            // A file that exists but is still empty does not count as a picture.
            if (File.Exists(picture) && new FileInfo(picture).Length > 0)
            {
                writtenMs = clock.Elapsed.TotalMilliseconds;
                break;
            }
            // An exit without a picture ends the polling early instead of using up the whole
            // limit.
            if (process.HasExited) break;
            Thread.Sleep(1);
        }
        // Chromium gets ten seconds to exit by itself, outside the measured time if the picture
        // was already seen; after that its whole tree is killed.
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        // Catches a picture that appeared after the last poll, for example between the file check
        // and the exit check.
        writtenMs ??= File.Exists(picture) && new FileInfo(picture).Length > 0 ? clock.Elapsed.TotalMilliseconds : null;
        BenchData.Delete(profile);
        BenchData.Delete(picture);
        return writtenMs ?? throw new InvalidOperationException("Chromium wrote no picture of " + url);
    }
}
