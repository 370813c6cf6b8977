using Engine.Hosting;
using Tests.Shared;

namespace EndToEnd.Tests.Support;

/// <summary>The screenshots of one scenario, numbered in the order taken:
/// artifacts/screenshots/e2e/&lt;scenario&gt;-&lt;nn&gt;-&lt;step&gt;.png.</summary>
internal sealed class ScenarioShots(string scenario)
{
    public static string Folder => Path.Combine(RepoPaths.Screenshots, "e2e");

    private int taken;

    /// <summary>Saves the window as it is now and returns the file's path.</summary>
    public string Take(WindowHost host, string step)
    {
        taken++;
        var path = Path.Combine(Folder, $"{scenario}-{taken:00}-{step}.png");
        Directory.CreateDirectory(Folder);
        host.SaveWindowScreenshot(path);
        return path;
    }
}
