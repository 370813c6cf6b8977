using Engine.UI;
using Engine.Video;

namespace App.Screens;

/// <summary>The first screen: the maker's intro, then (resting on its last frame) a spinner while the app starts.</summary>
public class SplashScreen : Screen
{
    private readonly Spinner spinner;
    private readonly Label status;

    public SplashScreen() : base(ScreenType.Splash)
    {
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
    }

    public VideoPlayer videoPlayer { get; }

    /// <summary>Completes when the intro has played to its end (at once when it already has).</summary>
    public Task introFinished => introDone.Task;

    /// <summary>A short line under the spinner ("Connecting…"); empty hides it.</summary>
    public string statusText
    {
        get => status.Text;
        set => status.Text = value;
    }

    private readonly TaskCompletionSource introDone = new();

    protected override void Start()
    {
        base.Start();
        videoPlayer.Play();
    }

    private void OnIntroFinished()
    {
        spinner.SetActive(true);
        introDone.TrySetResult();
    }
}
