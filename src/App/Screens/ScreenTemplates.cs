using App.Audio;
using App.Game;
using App.LoginScreens;
using App.Tracking;
using Engine.Resources;

namespace App.Screens;

/// <summary>Registers one template per screen type, under the type's name (with the login screens'
/// popups), and the audio player's template, which the screens' music needs from the first switch on.</summary>
public static class ScreenTemplates
{
    public static void RegisterAll(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(nameof(ScreenType.Splash), () => new SplashScreen());
        registry.Register(nameof(ScreenType.Game), () => new GameScreen(loadingView: new LoadingUIComponent()));
        LoginScreenTemplates.RegisterAll(registry);
        registry.Register(nameof(ScreenType.ATTPreprompt), () => new ATTPrepromptScreen());
        AudioPlayer.RegisterTemplate(registry);
    }
}
