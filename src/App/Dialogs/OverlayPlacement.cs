using Engine.Hosting;
using Engine.Logging;
using Engine.Resources;
using Engine.Scene;

namespace App.Dialogs;

/// <summary>
/// Dialogs, popups and the loading bar are root objects of the running scene, added after the
/// screen manager: later roots draw above earlier ones and are hit first, so an overlay covers
/// whatever screen shows now, and one opened later covers one opened earlier.
/// </summary>
internal static class OverlayPlacement
{
    public static T? Instantiate<T>(string path) where T : SceneObject
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No game host is running.");
        var template = Resources.LoadTemplate<T>(path);
        if (template is null)
        {
            Log.Error(path + " not found");
            return null;
        }
        return host.Scene.Add(template.Instantiate());
    }
}
