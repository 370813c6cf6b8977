using System.Globalization;
using App.Startup;
using EndToEnd.Tests.Support;
using SkiaSharp;
using Tests.Shared;
using WebView.Tests.Window;

namespace EndToEnd.Tests.Scenarios;

/// <summary>Typing into the demo game with the desktop's keyboard.</summary>
public class TypingTests
{
    [WindowFact]
    public void The_manager_renames_the_club_in_each_language_by_typing_into_the_game_page()
    {
        using var shell = DemoGameWindow.Open();
        var shots = new ScenarioShots("typing");
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        // The page fills the window: its CSS pixels are canvas units from the window's corner.
        var centre = shell.ReadPage(game,
            "(() => { const r = document.getElementById('club-name-input').getBoundingClientRect(); return r.width > 0 ? (r.left + r.width / 2) + ',' + (r.top + r.height / 2) : ''; })()",
            text => text.Length > 0, "the club name field");
        var parts = centre.Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var at = new SKPoint(shell.Host.WindowArea.Left + parts[0], shell.Host.WindowArea.Top + parts[1]);

        const string read = "document.getElementById('club-name').textContent";
        // The club renamed once in each language the game ships, on that language's keyboard.
        foreach (var (language, layout, keys, name) in LanguageTyping.Samples)
        {
            using var keyboard = XInput.Layout(layout);
            // The virtual display has no window manager and now and then loses a key on the way; a
            // person would type the name again.
            for (var attempt = 1; attempt <= 3; attempt++)
            {
                DesktopKeyboard.ClickAndTypeKeys(shell.Host, ShellApp.Title, at, keys);
                try
                {
                    shell.ReadPage(game, read, text => text == name, "the club name in " + language, attempt < 3 ? 5_000 : 45_000);
                    break;
                }
                catch (Xunit.Sdk.XunitException) when (attempt < 3)
                {
                }
            }
        }
        shell.Host.TickFor(500);
        shots.Take(shell.Host, "club-renamed");
        Assert.Equal(LanguageTyping.Samples[^1].Text, shell.ReadPage(game, "document.getElementById('club-name-input').value", _ => true, "the field"));
    }
}
