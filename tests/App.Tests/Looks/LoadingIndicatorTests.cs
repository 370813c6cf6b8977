using App.Dialogs;
using App.Game;
using App.Screens;
using App.Tests.Startup;
using Engine.UI;

namespace App.Tests.Looks;

/// <summary>From Accept on the consent view to the game's loading view, one loading indicator shows
/// at a time: the splash's spinner, then the start-up's loading bar, then the game's own.</summary>
public sealed class LoadingIndicatorTests
{
    [Fact]
    public void After_accept_no_frame_draws_two_loading_indicators()
    {
        using var f = new StartupFixture();
        var splash = f.StartToConsent();
        f.Host.Click(splash.consentSubscreen.acceptButton.Bounds.MidX, splash.consentSubscreen.acceptButton.Bounds.MidY);

        var doubled = new List<string>();
        var seen = new HashSet<string>();
        var frame = 0;
        for (var afterGame = 0; afterGame < 60 && frame < 5000; frame++)
        {
            f.Host.Step();
            var shown = Indicators(f).ToList();
            seen.UnionWith(shown);
            if (shown.Count > 1) doubled.Add($"frame {frame}: {string.Join(" + ", shown)}");
            if (ScreenManager.currentScreen is GameScreen) afterGame++;
        }

        Assert.True(ScreenManager.currentScreen is GameScreen, "the game never opened");
        // The hand-over happened: each of the three showed at some point.
        Assert.Contains("splash spinner", seen);
        Assert.Contains("loading bar", seen);
        Assert.Contains("game loading view", seen);
        Assert.True(doubled.Count == 0, string.Join("\n", doubled.Take(10)));
    }

    private static IEnumerable<string> Indicators(StartupFixture f)
    {
        var live = f.Host.Scene.Roots.ToArray().SelectMany(r => r.Descendants().Prepend(r))
            .OfType<Widget>().Where(w => w.IsVisible && !w.IsDestroying && !w.IsDestroyed && w.EffectiveOpacity > 0.05f).ToList();
        if (live.Any(w => w is Spinner && w.Name == "SplashSpinner")) yield return "splash spinner";
        if (live.Any(w => w is SpinnerWheel)) yield return "loading bar";
        if (live.Any(w => w is LoadingUIComponent)) yield return "game loading view";
    }
}
