using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.LoginScreens;
using App.Screens;
using App.Screens.Splash;
using App.Startup;
using App.Tests.Backend;
using App.Tests.Looks;
using App.Tests.Screens.Splash;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>A followed consent link, Arabic mixed with Latin names and numbers, and the OK of a
/// failure told once in Spanish, in a real window, kept as screenshots.</summary>
public class MendedLooksWindowTests
{
    [WindowFact]
    public void A_followed_consent_link_keeps_the_link_colour()
    {
        using var services = new RecordingAppServices();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = services });
        var previous = AppServices.Current;
        AppServices.Current = services;
        try
        {
            FollowALink(host, services);
        }
        finally
        {
            AppServices.Current = previous;
        }
    }

    private static void FollowALink(WindowHost host, RecordingAppServices services)
    {
        Localization.SetLanguage("en");
        var consent = host.Scene.Add(new ConsentView());
        ConsentTexts.FillAll(consent);
        consent.SetActive(true);
        WindowDriving.Settle(host, Theme.FadeMs + 300);

        var link = consent.consentText.GetLinkRects(0)[0];
        WindowDriving.Click(host, link.MidX, link.MidY);
        WindowDriving.Tick(host, () => services.OpenedUrls.Count == 1, "the link to open");
        host.InputQueue.Enqueue(new Engine.Input.PointerMoveEvent(new SKPoint(link.MidX, consent.acceptButton.Bounds.Top - 40)));
        WindowDriving.Settle(host, 300);

        host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "mended", "consent-followed-link.png"));
        using var pixels = host.CaptureWindow();
        Assert.True(consent.consentText.Links[0].IsVisited);
        var (linkColoured, magenta) = (0, 0);
        for (var x = link.Left; x < link.Right; x++)
            for (var y = link.Top; y < link.Bottom; y++)
            {
                var p = At(host, pixels, x, y);
                if (Near(p, Theme.Link, 60)) linkColoured++;
                if (p.Red > 150 && p.Blue > 150 && p.Green < 110) magenta++;
            }
        Assert.True(linkColoured > 10, $"The followed link is not in the link colour ({linkColoured} pixels).");
        Assert.Equal(0, magenta);
    }

    [WindowFact]
    public void Arabic_names_with_latin_words_and_numbers_read_right_to_left_in_the_account_list_and_a_dialog()
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
        try
        {
            Localization.SetLanguage("en");
            StartupScene.Load(host);
            host.Tick();
            const string arabicClub = "أسود Korvali 2024";
            Accounts.AddOrUpdate(new LoginResponse { id_user = "51", name = arabicClub, email = "asad@korvali.example", level = 12, uuid = "uuid-51" }, true, true).active = true;
            Accounts.AddOrUpdate(new LoginResponse { id_user = "52", name = "Mara Lindqvist", email = "mara@korvali.example", level = 27, uuid = "uuid-52" }, true, true);
            ScreenManager.ReplaceScreen(ScreenType.Accounts);
            WindowDriving.Settle(host, ModalOverlay.FadeInMs + 400);
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "mended", "accounts-arabic-name.png"));

            var row = Assert.IsType<AccountsScreen>(ScreenManager.currentScreen).entries.Single(e => e.account?.id_user == "51");
            Assert.Equal(arabicClub, row.usernameText.Text);
            // The Latin part is drawn to the left of the Arabic word that comes first in the name.
            using (var layout = Engine.Text.TextLayout.Create(arabicClub, new Engine.Text.TextStyle(row.usernameText.FontSize, Theme.TextPrimary, Engine.Text.FontWeight.Bold)))
            {
                var fragments = layout.Lines[0].Fragments;
                var arabic = fragments.Single(f => layout.Text[f.Start..f.End].Contains('أ', StringComparison.Ordinal));
                var latin = fragments.Single(f => layout.Text[f.Start..f.End].Contains("Korvali", StringComparison.Ordinal));
                Assert.True(latin.X < arabic.X);
            }

            _ = Dialog.Show("مرحبا بك في Korvali FC! فاز فريقك 2:1 في الدقيقة 90.", Localization.Translate(ConnectionLost.OkKey), "");
            WindowDriving.Settle(host, ModalOverlay.FadeInMs + 400);
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "mended", "dialog-arabic-mixed.png"));
            Assert.Single(host.Scene.All().OfType<Dialog>());
        }
        finally
        {
            NativeScreens.Forget();
        }
    }

    [WindowFact]
    public void A_failure_told_once_in_spanish_has_a_spanish_button()
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
        try
        {
            Localization.SetLanguage("es");
            StartupScene.Load(host);
            host.Tick();
            _ = ConnectionLost.HandleOnce(Task.FromException(new HttpRequestException("refused")));
            WindowDriving.Settle(host, ModalOverlay.FadeInMs + 400);
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "mended", "connection-lost-once-es.png"));

            Assert.Equal("Aceptar", host.Scene.All().OfType<ConnectionLost>().Single().firstButton.Text);
        }
        finally
        {
            NativeScreens.Forget();
            Localization.SetLanguage("en");
        }
    }

    private static SKColor At(WindowHost host, SKBitmap pixels, float x, float y)
    {
        var content = host.Viewport.ContentPixels;
        var scale = host.Viewport.Scale;
        return pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));
    }

    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < tolerance;
}
