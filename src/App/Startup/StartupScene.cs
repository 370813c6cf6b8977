using App.Dialogs;
using App.Screens;
using Engine.Hosting;
using Engine.Resources;

namespace App.Startup;

/// <summary>The scene the app starts with: the screen manager with the splash screen as its
/// initial screen, and the back-button controller.</summary>
public static class StartupScene
{
    public static ScreenManager Load(GameHost host)
    {
        ScreenTemplates.RegisterAll(Resources.Templates);
        DialogTemplates.RegisterAll(Resources.Templates);
        var manager = new ScreenManager();
        var splash = manager.AddChild(new SplashScreen());
        manager.initialScreen = splash;
        host.Scene.Load(manager, new BackButtonController());
        return manager;
    }
}
