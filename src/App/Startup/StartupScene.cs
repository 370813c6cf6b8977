using App.Dialogs;
using App.Screens;
using Engine.Hosting;
using Engine.Resources;

namespace App.Startup;

/// <summary>The scene the app starts with: the screen manager with the splash screen as its
/// initial screen, and the back-button controller.</summary>
public static class StartupScene
{
    /// <param name="startup">The splash runs the start-up, now and each time it shows again; the
    /// shell loads the scene so. Without it the splash only shows, for tools and tests that drive
    /// the shell themselves.</param>
    /// <param name="whenIntroPlays">Runs once the first start's intro plays (see <see cref="SplashScreen.whenIntroPlays"/>).</param>
    public static ScreenManager Load(GameHost host, bool startup = false, Action? whenIntroPlays = null)
    {
        ScreenTemplates.RegisterAll(Resources.Templates, startup);
        DialogTemplates.RegisterAll(Resources.Templates);
        var manager = new ScreenManager();
        var splash = manager.AddChild(new SplashScreen(runsStartup: startup) { whenIntroPlays = whenIntroPlays });
        manager.initialScreen = splash;
        host.Scene.Load(manager, new BackButtonController());
        return manager;
    }
}
