using App.AccountStore;
using App.Audio;
using App.Bridge;
using App.Screens;
using App.Settings;
using App.Startup;
using App.Web;
using Engine.Audio;
using Engine.Hosting;
using Engine.Resources;
using Modules.Net;
using WebView.Fake;

namespace App.Tests.Game;

/// <summary>
/// The start-up scene on a headless host with in-memory web views, a short silent clip library and
/// every process-wide single instance the game screen touches back in its fresh state.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly List<FakeWebView> views = [];

    public GameFixture()
    {
        ResetStatics();
        Host = new HeadlessHost();
        GameScreen.webViewFactory = host =>
        {
            var view = new FakeWebView(host);
            views.Add(view);
            return view;
        };
        Manager = StartupScene.Load(Host);
        Resources.Templates.Register(AudioPlayer.templatePath, () => new AudioPlayer(Clips));
    }

    /// <summary>Ten-second clips, so nothing ends during a test.</summary>
    public static AudioLibrary Clips { get; } = new()
    {
        mainTheme = Silence("main", 10_000),
        loadingTheme = Silence("loading", 10_000),
        buttonClick = Silence("click", 50),
    };

    public HeadlessHost Host { get; }

    public ScreenManager Manager { get; }

    public IReadOnlyList<FakeWebView> Views => views;

    /// <summary>The view of the (single) game screen made so far.</summary>
    public FakeWebView View => views[^1];

    public static URLSettings Urls => URLSettings.instance!;

    public AudioChannel Music => Host.Audio.Music;

    public GameScreen OpenGame()
    {
        var screen = (GameScreen)ScreenManager.ReplaceScreen(ScreenType.Game)!;
        Host.Step();
        return screen;
    }

    public void Dispose()
    {
        Host.Dispose();
        Resources.Templates.Clear();
        ResetStatics();
    }

    private static AudioClip Silence(string name, double ms) =>
        new(name, 8000, 1, new float[(int)(8000 * ms / 1000)]);

    private static void ResetStatics()
    {
        URLRouter.Reset();
        JSRouter.Reset();
        AudioPlayer.Reset();
        Accounts.Forget();
        App.Session.PlayerSession.ResetForTests();
        App.LoginFlows.LoginServices.Reset();
        Cookies.cookies = new CookieJar();
        GameScreen.accessToken = "";
        GameScreen.creatingAccount = false;
        GameScreen.webViewFactory = null;
        App.Bridge.PageSwitches.pushNotifications = new App.Push.PushNotificationSwitch();
    }
}
