using System.Globalization;
using System.Net;
using System.Text.Json;
using App.Audio;
using App.Bridge;
using App.Game;
using App.Settings;
using App.Web;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Modules.GraphQL;
using Modules.Localization;
using WebView;
using WebView.Popups;
using WebView.Surface;

namespace App.Screens;

/// <summary>
/// The screen that hosts the web game. It hands the player's access token to the page, keeps the
/// web view's cookies and the shell's cookie jar in step, routes what the page reports to the URL
/// and script bridge routers, switches the music between the loading theme, the main theme and
/// silence for mini-games, and turns the back button into page navigation or an exit confirmation.
/// It lives from the first switch to the game until the page logs out; other screens only hide it.
/// </summary>
public class GameScreen : Screen
{
    /// <summary>How long a second back press on the home page quits the app.</summary>
    public const double exitWindowMs = 2000;

    /// <summary>Logged once per game screen when the page's first frame is drawn in the window
    /// (start-up measurements look for it).</summary>
    public const string firstFrameLogLine = "Game page drawn: first frame";

    private readonly WebViewWidget? webViewWidget;
    private BrowserOutagePrompt? browserOutage;
    private PageDialogPresenter? pageDialogs;
    private object? exitWindow;
    private string previousPageUrl = "";
    private string lastPageUrl = "";

    /// <param name="webView">The browser to use; null asks <see cref="webViewFactory"/> for one.</param>
    /// <param name="loadingView">The screen's own loading view, if it has one.</param>
    public GameScreen(IWebView? webView = null, LoadingUIComponent? loadingView = null) : base(ScreenType.Game)
    {
        webViewObject = webView ?? CreateWebView();
        if (webViewObject is IWebViewSurface surface)
        {
            webViewWidget = AddChild(new WebViewWidget(surface) { FillsWindow = true });
            webViewWidget.FirstFrameDrawn += () => Log.Info(firstFrameLogLine);
            AddChild(new App.Game.PageHoverRelease(webViewWidget));
        }
        if (loadingView is not null)
        {
            loadingComponent = AddChild(loadingView);
            webAddressText = loadingView.webAddressText;
        }
    }

    /// <summary>Makes the browser of each new game screen. The app sets it at start; a game screen
    /// made without it (and without a web view of its own) is a start-up error.</summary>
    public static Func<GameHost, IWebView>? webViewFactory { get; set; }

    /// <summary>The player's access token, set before the page is loaded (start-up, logins).</summary>
    public static string accessToken { get; set; } = "";

    /// <summary>Set by the logins when the login created a new account.</summary>
    public static bool creatingAccount { get; set; }

    public IWebView webViewObject { get; }

    /// <summary>Page frames the screen has drawn so far (0 until the page first paints).</summary>
    public long pageFramesDrawn => webViewWidget?.FramesDrawn ?? 0;

    public LoadingUIComponent? loadingComponent { get; }

    public Engine.UI.Label? webAddressText { get; }

    /// <summary>The last loaded page was a mini-game page (the music is paused).</summary>
    public bool isInMinigame { get; private set; }

    /// <summary>Non-null while the exit confirmation window is open.</summary>
    public object? doubleBackClickTimer => exitWindow;

    /// <summary>Whether the web view is shown (it is hidden while another screen is up).</summary>
    public bool webViewVisible => webViewObject.Visibility == WebViewVisibility.Visible;

    public event Action? screenActivated;

    public event Action? screenDeactivated;

    /// <summary>When anything is attached, a finished page load calls it instead of the normal
    /// page-loaded steps.</summary>
    public event Action? redirectDelegate;

    protected override void Awake()
    {
        base.Awake();
        Log.Info("GameScreen awake");
        var settings = URLSettings.instance;
        if (webAddressText is not null && settings is not null) webAddressText.Text = settings.loadingScreenURL;

        var callbacks = new WebViewCallbacks
        {
            ScriptMessage = OnJSMessage,
            PageStarted = OnPageStarted,
            PageLoaded = OnPageLoaded,
            UrlHooked = OnURLHooked,
            Error = error => Log.Error("Error : " + LogText.Cut(TokenMask.Hide(error))),
            HttpError = error => Log.Error("Http Error: " + LogText.Cut(TokenMask.Hide(error))),
        };
        webViewObject.Init(callbacks, transparent: true, userAgent: null);
        if (webViewObject is IBrowserRecovery recovery) browserOutage = new BrowserOutagePrompt(recovery);
        if (webViewObject is IPagePopups popups) pageDialogs = new PageDialogPresenter(popups, () => Host);
        Cookies.cookiesCleared += ClearCookies;
        SetVisibility(WebViewVisibility.Visible);
        callbacks.CookiesChanged += OnCookiesChanged;

        var hookPattern = URLRouter.instance.GetURLOverridePatternRegex();
        var newWindowPattern = settings?.GetNewWindowPattern() ?? "";
        Log.Info("[WEBVIEW] - Hook pattern is " + hookPattern);
        webViewObject.SetURLPattern("", "a^", hookPattern, newWindowPattern);

        if (loadingComponent is { } loading) callbacks.LoadProgress += loading.SetProgress;

        Log.Info("Initializing Game screen");
        UpdateAccessToken();
    }

    protected override void OnDestroy()
    {
        Cookies.cookiesCleared -= ClearCookies;
        browserOutage?.Detach();
        pageDialogs?.Detach();
        base.OnDestroy();
        // The browser behind the view (a whole process for the real one) goes with the screen.
        webViewObject.Dispose();
    }

    public virtual void OnScreenActive()
    {
        screenActivated?.Invoke();
        SetVisibility(WebViewVisibility.Visible);
    }

    public virtual void OnScreenInactive()
    {
        screenDeactivated?.Invoke();
        SetVisibility(WebViewVisibility.Invisible);
    }

    /// <summary>Loads the sign-in page that hands the access token to the web game.</summary>
    public void UpdateAccessToken()
    {
        Log.Info("Updating access token to " + LogMask.Text);
        var url = (URLSettings.instance?.setAccessTokenURL ?? "") + accessToken;
        if (creatingAccount) url += "/registration=true";
        LoadURL(url, true, true);
    }

    public void LoadURL(string url, bool playLoadingTheme, bool showLoading)
    {
        if (showLoading) ShowLoading(true);
        Log.Info("[WEBVIEW] Loading url " + LogText.Cut(TokenMask.Hide(url)));

        // The page's cookies are those of the web base, whatever host the address has.
        var header = PageCookies.HeaderFor(Cookies.cookies, url);
        webViewObject.SetCookies(URLSettings.instance?.webURL ?? url, header);

        // The access token leaves the shell only in the request: the browser's history holds a stand-in.
        var address = url.Replace(" ", "%20", StringComparison.Ordinal);
        var token = accessToken.Replace(" ", "%20", StringComparison.Ordinal);
        if (token.Length > 0 && address.Contains(token, StringComparison.Ordinal)) webViewObject.LoadPrivateURL(address, token);
        else webViewObject.LoadURL(address);

        if (playLoadingTheme)
        {
            var player = AudioPlayer.instance;
            player?.PlayMusic(player._audioLibrary.loadingTheme, false, true, false);
        }
    }

    /// <summary>Runs script text in the page.</summary>
    public void CallJS(string eval) => webViewObject.EvaluateJS("javascript: " + eval);

    /// <summary>Calls a page function with one string argument. The argument is written as a
    /// JavaScript string literal, so no text it holds can end the literal and run as script.</summary>
    public void CallJS(string methodName, string message) =>
        CallJS(methodName + "(" + JavaScriptString.Quote(message) + ")");

    /// <summary>One step back; with <paramref name="reload"/> the previous page is loaded afresh
    /// instead of taken from the history.</summary>
    public void GoBack(bool reload)
    {
        Log.Info("Going back");
        if (reload && previousPageUrl.Length > 0) webViewObject.LoadURL(previousPageUrl);
        else webViewObject.GoBack();
    }

    public void SetVisibility(WebViewVisibility visibility)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Setting Visibility to {0}.", visibility.ToString().ToUpperInvariant()));
        webViewObject.SetVisibility(visibility);
    }

    /// <summary>Shows or hides the web view's loading cover; the screen's own loading view is
    /// hidden either way.</summary>
    public void ShowLoading(bool show)
    {
        webViewObject.SetLoadingScreenVisibility(show);
        loadingComponent?.Hide();
    }

    public void ResetLayout() => webViewObject.Relayout();

    public void ClearLocalStorage() => webViewObject.ClearLocalStorage();

    public void ClearCookies() => webViewObject.ClearCookies();

    public void ReloadPage() => webViewObject.Reload();

    public override void BackButtonClick()
    {
        // An open select list of the page closes first.
        if (webViewWidget?.TakeBackPress() == true) return;
        if (webViewObject.IsLoadingScreenVisible)
        {
            Quit();
            return;
        }

        var url = webViewObject.GetURL();
        var settings = URLSettings.instance;
        var onHomePage = settings is not null && (url == settings.homepageURL || url == settings.homepageURL2);
        var inMiniGame = settings is not null && !string.IsNullOrEmpty(settings.miniGameSuffix) && url.Contains(settings.miniGameSuffix, StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(url) && !onHomePage && !inMiniGame)
        {
            GoBack(false);
            return;
        }

        if (exitWindow is null)
        {
            webViewObject.ShowToast(Localization.Translate("app_back_exit_info"));
            OpenExitWindow();
            return;
        }

        Quit();
    }

    public void OnPageStarted(string url) => URLRouter.instance.CallMatchingStartedURLPatterns(url);

    public void OnPageLoaded(string url)
    {
        Log.Info("Loaded: " + LogText.Cut(TokenMask.Hide(url)));
        if (url != lastPageUrl)
        {
            previousPageUrl = lastPageUrl;
            lastPageUrl = url;
        }

        var cookies = webViewObject.GetCookies(url);
        Log.Info("Received cookies for " + LogText.Cut(TokenMask.Hide(url)) + ": " + LogText.Cut(PageCookies.MaskValues(cookies), 4 * LogText.DefaultMax));
        PageCookies.Store(Cookies.cookies, url, PageCookies.ParseCookies(cookies));

        if (redirectDelegate is { } redirect)
        {
            redirect();
            return;
        }

        ShowLoading(false);
        HandleAudio(url);
        URLRouter.instance.CallMatchingLoadedURLPatterns(url);
    }

    public void OnURLHooked(string url)
    {
        try
        {
            URLRouter.instance.CallMatchingOverrideURLPatterns(url);
        }
        catch (Exception e)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Hooked override callback failed. URL: {0}. Error: {1}", LogText.Cut(TokenMask.Hide(url)), LogText.Cut(e.Message)));
        }
    }

    public void OnJSMessage(string message)
    {
        try
        {
            JSRouter.instance.CallMatchingJSMessagePatterns(message);
            JSRouter.instance.CallMatchingJSEvents(message);
        }
        catch (Exception e)
        {
            Log.Error("JS message routing failed. Message: " + JSRouter.LogForm(message) + ". Exception: " + JSRouter.LogForm(e.Message) + "\n" + e.StackTrace);
        }
    }

    /// <summary>The web view reported its whole cookie set: every reported cookie replaces the
    /// jar's cookie of the same name, domain and path.</summary>
    public void OnCookiesChanged(string json)
    {
        List<JsonCookie> reported;
        try
        {
            reported = (JsonSerializer.Deserialize<List<JsonCookie?>>(json) ?? []).OfType<JsonCookie>().ToList();
        }
        catch (JsonException e)
        {
            Log.Error("GameScreen.OnCookiesChanged() - Could not read the cookie report: " + e.Message);
            return;
        }

        var jar = Cookies.cookies;
        foreach (Cookie held in Cookies.GetAllCookies(jar))
        {
            if (reported.Any(r => r.Name == held.Name && r.Domain == held.Domain && r.Path == held.Path))
                jar.Expire(held.Name, held.Domain, held.Path);
        }

        foreach (var cookie in reported)
        {
            var refusal = PageCookies.Refusal(() => jar.Add(cookie.GetCookie()));
            if (refusal is null) continue;
            // The value may be a credential; the name, place and cause say enough.
            var logged = JsonSerializer.Serialize(new { cookie.Name, cookie.Domain, cookie.Path, Error = refusal });
            Log.Error("GameScreen.OnCookiesChanged() - Could not add cookie: " + logged);
        }
    }

    private void HandleAudio(string url)
    {
        // Only a full-screen ad makes the page gone; it holds the music until it closes, so a page
        // that loads beneath it (an interstitial steps the page back) starts none.
        var underAd = webViewObject.Visibility == WebViewVisibility.Gone;
        var miniGamePage = url.Contains("minigame", StringComparison.Ordinal);
        if (isInMinigame)
        {
            if (miniGamePage) return;
            isInMinigame = false;
            if (!underAd) AudioPlayer.instance?.PlayMusic(false, true, false);
        }
        else if (!miniGamePage)
        {
            var player = AudioPlayer.instance;
            if (!underAd) player?.PlayMusic(player._audioLibrary.mainTheme, false, true, false);
        }
        else
        {
            isInMinigame = true;
            AudioPlayer.instance?.PauseMusic();
        }
    }

    private void OpenExitWindow()
    {
        var window = new object();
        exitWindow = window;
        var scheduler = Host?.Scheduler;
        if (scheduler is null) return;
        scheduler.AddDelayed(() =>
        {
            if (ReferenceEquals(exitWindow, window)) exitWindow = null;
        }, exitWindowMs);
    }

    private void Quit() => (Host?.Services ?? AppServices.Current).Quit();

    private static IWebView CreateWebView()
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("The game screen needs a running host for its web view.");
        var factory = webViewFactory
            ?? throw new InvalidOperationException("No web view factory is set up (GameScreen.webViewFactory): the app must install one at start.");
        return factory(host);
    }

    /// <summary>One cookie as the web view reports it (all members are strings).</summary>
    public sealed class JsonCookie
    {
        /// <summary>The format of <see cref="Expires"/>: local time, no time zone.</summary>
        public const string dateFormat = "dd/MM/yyyy HH:mm:ss";

        public string? Name { get; set; }

        public string? Value { get; set; }

        public string? Path { get; set; }

        public string? Domain { get; set; }

        public string? Expires { get; set; }

        /// <summary>The cookie for the jar; it expires at <see cref="Expires"/> when that reads
        /// exactly in <see cref="dateFormat"/>, otherwise it has no expiry.</summary>
        public Cookie GetCookie()
        {
            var cookie = new Cookie(Name ?? "", Value ?? "", Path ?? "", Domain ?? "");
            if (DateTime.TryParseExact(Expires, dateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var expires))
                cookie.Expires = expires;
            return cookie;
        }
    }
}
