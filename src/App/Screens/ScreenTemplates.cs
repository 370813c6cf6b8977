using Engine.Resources;

namespace App.Screens;

/// <summary>Registers one template per screen type, under the type's name.</summary>
public static class ScreenTemplates
{
    public static void RegisterAll(TemplateRegistry registry)
    {
        registry.Register(nameof(ScreenType.Splash), () => new SplashScreen());
        registry.Register(nameof(ScreenType.Game), () => new GameScreen());
        registry.Register(nameof(ScreenType.Login), () => new PlaceholderScreen(ScreenType.Login, "Log in"));
        registry.Register(nameof(ScreenType.Accounts), () => new PlaceholderScreen(ScreenType.Accounts, "Accounts"));
        registry.Register(nameof(ScreenType.ConnectAccount), () => new PlaceholderScreen(ScreenType.ConnectAccount, "Connect account"));
        registry.Register(nameof(ScreenType.ATTPreprompt), () => new PlaceholderScreen(ScreenType.ATTPreprompt, "Tracking"));
    }
}
