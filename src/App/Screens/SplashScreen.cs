using App.Backend;
using App.Screens.Splash;
using App.Startup;
using Engine.Logging;
using Engine.Platform;
using Engine.UI;
using Engine.Threading;
using Engine.Video;
using Modules;
using Modules.Localization;

namespace App.Screens;

/// <summary>
/// The first screen: the maker's intro, then (resting on its last frame) a spinner while the app
/// starts. When it is made it runs the start-up (<see cref="StartupSequence"/>) by itself; the
/// consent view with its data-settings panel and the update-required view are its states.
/// </summary>
public class SplashScreen : Screen
{
    private readonly Spinner spinner;
    private readonly Label status;
    private readonly bool runsStartup;

    /// <param name="runsStartup">False for a splash that only shows (tools and tests that drive
    /// the shell themselves).</param>
    public SplashScreen(bool runsStartup = true) : base(ScreenType.Splash)
    {
        this.runsStartup = runsStartup;
        sequence = new StartupSequence(this);
        AddChild(new Panel("SplashBackground") { Background = Theme.Background, GradientBottom = Theme.BackgroundDeep }).Stretch();
        videoPlayer = AddChild(new VideoPlayer("SplashVideo") { Clip = SplashIntro.Create() });
        videoPlayer.Stretch();
        spinner = AddChild(new Spinner("SplashSpinner"));
        spinner.Center(36, 36, 0.5f, 1f, dy: -150);
        status = AddChild(new Label("", "SplashStatus")
        {
            Color = Theme.TextSecondary,
            FontSize = Theme.FontSmall,
            Align = Engine.Text.TextAlign.Center,
        });
        status.Row(-100, 24, Theme.SpaceXL);
        spinner.SetActive(false);
        videoPlayer.Finished += OnIntroFinished;
        // The first start of the process makes them once its intro plays (PlayIntro): building
        // them, with the first look at the language tables, would hold the first frame back.
        firstStart = runsStartup && !SessionData.instance.sessionInitiated;
        if (!firstStart) MakeStateViews();
    }

    private readonly bool firstStart;
    private bool introPlayed;
    private ConsentView? consentView;
    private ForceUpdate? forceUpdateView;

    private void MakeStateViews()
    {
        consentView ??= MakeConsentView();
        forceUpdateView ??= AddChild(new ForceUpdate());
    }

    private ConsentView MakeConsentView()
    {
        var view = AddChild(new ConsentView());
        view.acceptClicked += OnClickAcceptConsent;
        view.manageDataSettingsClicked += OnClickManageDataSettings;
        var panel = view.manageDataSettings;
        panel.personalizationClicked += OnClickPersonalizationAllowed;
        panel.closeClicked += OnClickCloseDataSettings;
        // Only one of the two shows at a time; the consent carries the choice either way.
        panel.acceptDataSettingsClicked += OnClickAcceptConsent;
        panel.declineDataSettingsClicked += OnClickAcceptConsent;
        return view;
    }

    public StartupSequence sequence { get; }

    /// <summary>The start-up run by this splash; none for a splash that only shows.</summary>
    public Task? startup { get; private set; }

    /// <summary>What the process does once its first start's intro plays, before the start-up's
    /// next step (the shell connects the vendor stand-ins here, long before the service block
    /// needs them). The first frame and the intro's start do not wait for it.</summary>
    public Action? whenIntroPlays { get; init; }

    /// <summary>The frame of the start-up's first step; on a first start it comes after the frame
    /// that first drew the splash, so the window shows the splash before anything slow runs.</summary>
    public long startupFrame { get; private set; }

    public VideoPlayer videoPlayer { get; }

    /// <summary>The terms and data consent (hidden until the start-up asks for consent).</summary>
    public ConsentView consentSubscreen => consentView ??= MakeConsentView();

    public RichTextLabel consentText => consentSubscreen.consentText;

    public RichTextLabel additionalDataText => consentSubscreen.additionalDataText;

    public RichTextLabel personalizationRecommendationText => consentSubscreen.personalizationRecommendationText;

    public DataSettingsPanel manageDataSettings => consentSubscreen.manageDataSettings;

    /// <summary>The update-required view (hidden until the backend asks for a newer app).</summary>
    public ForceUpdate forceUpdateScreen => forceUpdateView ??= AddChild(new ForceUpdate());

    /// <summary>The splash video has reached its end.</summary>
    public bool videoEnded { get; set; }

    /// <summary>The player's personalisation choice; empty until chosen.</summary>
    public bool? useForMarketingPurposes { get; private set; }

    /// <summary>The next screen has been chosen and set.</summary>
    public bool nextSceneInitialized { get; set; }

    /// <summary>Outside services started and not yet reported back.</summary>
    public int servicesInitializing => sequence.services?.servicesInitializing ?? 0;

    /// <summary>The start-up record of this run.</summary>
    public GameInit? gameInit { get; set; }

    /// <summary>Completes when the intro has played to its end (at once when it already has).</summary>
    public Task introFinished => introDone.Task;

    /// <summary>A short line under the spinner ("Connecting…"); empty hides it.</summary>
    public string statusText
    {
        get => status.Text;
        set => status.Text = value;
    }

    private readonly TaskCompletionSource introDone = new();

    /// <summary>Starts the intro; on the first start, then makes the consent and update-required
    /// views and runs <see cref="whenIntroPlays"/>.</summary>
    public void PlayIntro()
    {
        videoPlayer.Play();
        if (!firstStart || introPlayed) return;
        introPlayed = true;
        MakeStateViews();
        whenIntroPlays?.Invoke();
    }

    /// <summary>How long a return to the splash (after a logout) stays on screen at least, so the
    /// player sees the sign-in happen; shorter than the loading bar's delay, which takes over from
    /// the splash's spinner when the sign-in takes longer.</summary>
    public const double SigningInMinimumMs = 450;

    /// <summary>The translation key of the line under the spinner while a return signs in.</summary>
    public const string signingInKey = "signing-in";

    /// <summary>Completes when a return to the splash has been on screen long enough; null on a first start.</summary>
    public Task? signingInShown { get; private set; }

    /// <summary>A return to the splash: the spinner with "Signing you in…" under it, held for
    /// <see cref="SigningInMinimumMs"/> at least.</summary>
    public void ShowSigningIn()
    {
        spinner.SetActive(true);
        statusText = Localization.Translate(signingInKey);
        signingInShown = Frame.Delay(SigningInMinimumMs);
    }

    /// <summary>Waits until the video has ended, then shows <paramref name="nextScreen"/>.</summary>
    public Task SetNextScreen(ScreenType nextScreen) => sequence.SetNextScreen(nextScreen);

    /// <summary>Completes on the first frame on which the next screen is set.</summary>
    public Task ScreenChangedTask() => sequence.ScreenChangedTask();

    public static void SetupDefaultLanguage() => LanguageSetup.SetupDefaultLanguage();

    public static void FillUrlLinks(RichTextLabel label, string translationKey) => LanguageSetup.FillUrlLinks(label, translationKey);

    /// <summary>Shows the consent view with its texts and completes once it is hidden again.</summary>
    public async Task AskForConsent()
    {
        FillUrlLinks(consentText, "mt-gdpr-1");
        FillUrlLinks(additionalDataText, "mt-gdpr-2");
        FillUrlLinks(personalizationRecommendationText, "mt-recommend-reading");
        videoPlayer.SetActive(false);
        spinner.SetActive(false);
        consentSubscreen.SetActive(true);
        await Engine.Threading.Frame.WaitUntil(() => !consentSubscreen.ActiveSelf);
        spinner.SetActive(true);
    }

    /// <summary>The server needs a newer app: only the store page or leaving remain.</summary>
    public void ShowForceUpdate()
    {
        videoPlayer.Stop();
        spinner.SetActive(false);
        forceUpdateScreen.SetActive(true);
    }

    public void OnClickAcceptConsent()
    {
        // Accept and the panel's button may both be pressed before the view goes.
        if (consentView is not { ActiveSelf: true }) return;
        Consent.GiveConsent(doNotSellData: false, useForMarketingPurposes: useForMarketingPurposes ?? true,
            tosReleaseTime: StartupSequence.clock.GetUtcNow().ToUnixTimeSeconds(), trackAcrossApps: false);
        // Giving consent only ever adds to the stored record, so a "don't allow" over an earlier
        // allow would keep the allow: the player's explicit choice is what is stored.
        if (useForMarketingPurposes == false) Consent.DisallowMarketingPurposes();
        sequence.StartLoadingBar();
        consentSubscreen.SetActive(false);
    }

    /// <summary>Opens the panel; without an earlier choice that records "not allowed".</summary>
    public void OnClickManageDataSettings()
    {
        manageDataSettings.SetActive(true);
        OnClickPersonalizationAllowed(useForMarketingPurposes ?? false);
    }

    public void OnClickPersonalizationAllowed(bool allowed)
    {
        useForMarketingPurposes = allowed;
        manageDataSettings.ShowChoice(allowed);
    }

    public void OnClickCloseDataSettings() => manageDataSettings.SetActive(false);

    /// <summary>The anonymous login's error callback: the error in a dialog; the splash stays.</summary>
    public void HandleLoginError(string? error) => _ = ShowLoginError(error);

    /// <summary>Closes the data-settings panel when it shows; otherwise leaves the app.</summary>
    public override void BackButtonClick()
    {
        if (consentView is { ActiveSelf: true } && manageDataSettings.ActiveSelf)
        {
            OnClickCloseDataSettings();
            return;
        }
        (Host?.Services ?? AppServices.Current).Quit();
    }

    protected override void Start()
    {
        base.Start();
        if (runsStartup) startup = RunStartup();
        else videoPlayer.Play();
    }

    protected override void Update()
    {
        base.Update();
        // One loading indicator at a time: once the start-up's loading bar starts to show, the
        // splash's own spinner makes way for it.
        var opacity = LoadingBars().Any(b => b.canvasGroup.Opacity > 0.004f) ? 0f : 1f;
        if (spinner.Opacity != opacity) spinner.Opacity = opacity;
    }

    protected override void OnDestroy()
    {
        sequence.services?.Detach();
        // The next screen (the game's loading view) shows its own progress from its first frame;
        // the start-up's loading bar fading out over it would be a second one.
        foreach (var bar in LoadingBars()) bar.CloseNow();
        base.OnDestroy();
    }

    private IEnumerable<App.Dialogs.LoadingBar> LoadingBars() =>
        Host?.Scene.Roots.OfType<App.Dialogs.LoadingBar>().Where(b => !b.IsDestroying && !b.IsDestroyed) ?? [];

    private async Task RunStartup()
    {
        try
        {
            // On the first start this frame draws the splash; everything slow waits for the next one.
            if (firstStart) await Frame.Next();
            startupFrame = Host?.FrameCount ?? 0;
            // From the first record on, a machine that refuses to save is told to the player.
            if (Host is { } host) App.Dialogs.StorageFaultPrompt.Watch(host);
            await sequence.Run();
        }
        catch (OperationCanceledException) when (IsDestroying || IsDestroyed)
        {
            // The app closed (or the splash was replaced) while the start-up waited on the player:
            // its waits end cancelled, which is an ordinary end.
            Log.Info("The start-up ended early: the splash screen closed while it waited");
        }
        catch (Exception e)
        {
            Log.Error("The start-up stopped on an unexpected error: " + e);
        }
    }

    private static async Task ShowLoginError(string? error)
    {
        try
        {
            await StartupSequence.ShowLoginError(error);
        }
        catch (Exception e)
        {
            Log.Error("Showing the login error failed: " + e);
        }
    }

    private void OnIntroFinished()
    {
        videoEnded = true;
        spinner.SetActive(true);
        introDone.TrySetResult();
    }
}
