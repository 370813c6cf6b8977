using Engine.Input;
using Microsoft.Extensions.Logging;

namespace App.Tests.Startup;

/// <summary>The back key on the consent and update-required views quits the app; closing while the
/// start-up waits on them is an ordinary end, not a failure.</summary>
public sealed class QuitOnStartupViewsTests
{
    [Theory]
    [InlineData("consent")]
    [InlineData("force-update")]
    public void Escape_quits_and_the_closing_start_up_logs_no_error(string view)
    {
        // The backend's minimum is 1.0.0.
        using var f = new StartupFixture(appVersion: view == "force-update" ? "0.9.9" : "1.0.0");
        if (view == "force-update")
        {
            var splash = f.Start();
            f.Until(() => splash.forceUpdateScreen.ActiveSelf, "the update-required view");
        }
        else
        {
            f.StartToConsent();
        }

        f.Host.PressKey(Key.Escape);
        f.Host.Step(3);
        Assert.True(((Engine.Platform.RecordingAppServices)f.Host.Services).QuitRequested);
        f.Host.Dispose();

        Assert.DoesNotContain(f.Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(f.Capture.Lines, l => l.Message.Contains("TaskCanceledException", StringComparison.Ordinal));
    }
}
