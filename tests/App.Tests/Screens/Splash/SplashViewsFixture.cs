using App.Screens.Splash;
using Engine.Hosting;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;

namespace App.Tests.Screens.Splash;

/// <summary>The consent view (with its texts filled as the start-up fills them) and the
/// update-required view on a headless host, both hidden, with every event they raise recorded in
/// order as "name" or "name(argument)".</summary>
public sealed class SplashViewsFixture : IDisposable
{
    public SplashViewsFixture(string language = "en", SKSizeI? canvas = null)
    {
        Localization.SetLanguage(language);
        Host = new HeadlessHost(canvasSize: canvas);
        Consent = Host.Scene.Add(new ConsentView());
        Update = Host.Scene.Add(new ForceUpdate());
        ConsentTexts.FillAll(Consent);
        var panel = Consent.manageDataSettings;
        Consent.acceptClicked += () => Events.Add("acceptClicked");
        Consent.manageDataSettingsClicked += () => Events.Add("manageDataSettingsClicked");
        panel.personalizationClicked += allowed => Events.Add($"personalizationClicked({allowed})");
        panel.closeClicked += () => Events.Add("closeClicked");
        panel.acceptDataSettingsClicked += () => Events.Add("acceptDataSettingsClicked");
        panel.declineDataSettingsClicked += () => Events.Add("declineDataSettingsClicked");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ConsentView Consent { get; }

    public ForceUpdate Update { get; }

    public DataSettingsPanel Panel => Consent.manageDataSettings;

    public List<string> Events { get; } = [];

    public IReadOnlyList<string> Opened => Host.RecordingServices!.OpenedUrls;

    /// <summary>Shows a view and lets its fade-in finish.</summary>
    public void Show(Widget view)
    {
        view.SetActive(true);
        Settle();
    }

    /// <summary>The consent view with its data-settings panel open on one choice.</summary>
    public void OpenPanel(bool allowed)
    {
        Consent.SetActive(true);
        Panel.SetActive(true);
        Panel.ShowChoice(allowed);
        Settle();
    }

    public void Settle() => Host.StepFor(Theme.FadeMs + 100);

    /// <summary>A click in the middle of the widget, routed through the UI input at the next frame.</summary>
    public void Click(Widget widget) => Click(new SKPoint(widget.Bounds.MidX, widget.Bounds.MidY));

    public void Click(SKPoint point)
    {
        Host.Click(point.X, point.Y);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Localization.SetLanguage("en");
    }
}
