using App.Audio;
using App.Game;
using Engine.Resources;

namespace App.Screens;

/// <summary>Registers one template per screen type, under the type's name, and the audio player's
/// template, which the screens' music needs from the first switch on.</summary>
public static class ScreenTemplates
{
    public static void RegisterAll(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(nameof(ScreenType.Splash), () => new SplashScreen());
        registry.Register(nameof(ScreenType.Game), () => new GameScreen(loadingView: new LoadingUIComponent()));
        registry.Register(nameof(ScreenType.Login), () => new PlaceholderScreen(ScreenType.Login, "Log in"));
        registry.Register(nameof(ScreenType.Accounts), () => new PlaceholderScreen(ScreenType.Accounts, "Accounts"));
        registry.Register(nameof(ScreenType.ConnectAccount), () => new PlaceholderScreen(ScreenType.ConnectAccount, "Connect account"));
        registry.Register(nameof(ScreenType.ATTPreprompt), () => new PlaceholderScreen(ScreenType.ATTPreprompt, "Tracking"));
        AudioPlayer.RegisterTemplate(registry);
    }
}
