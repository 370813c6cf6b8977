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
    /// <param name="startup">Whether a splash made from the template runs the start-up (the
    /// shell's scene) or only shows (tools and tests that drive the shell themselves).</param>
    public static void RegisterAll(TemplateRegistry registry, bool startup = false)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(nameof(ScreenType.Splash), () => new SplashScreen(runsStartup: startup));
        registry.Register(nameof(ScreenType.Game), () => new GameScreen(loadingView: new LoadingUIComponent()));
        LoginScreenTemplates.RegisterAll(registry);
        registry.Register(nameof(ScreenType.ATTPreprompt), () => new ATTPrepromptScreen());
        AudioPlayer.RegisterTemplate(registry);
    }
}
