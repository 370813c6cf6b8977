/*
 * Checks that the update view's button sends the player to the store address held in URLSettings,
 * and that an empty address opens nothing and is logged as an error. The first two tests edit a
 * copy of the shared settings and install it with URLSettings.Use, so Dispose resets them after
 * each test.
 */
using App.Settings;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Localization;

namespace App.Tests.Screens.Splash;

public sealed class ForceUpdateTests : IDisposable
{
    private readonly SplashViewsFixture f = new();

    public void Dispose()
    {
        f.Dispose();
        URLSettings.Reset();
    }

    [Fact]
    public void The_update_button_opens_the_store_page_of_the_settings_in_the_system_browser()
    {
        var settings = URLSettings.instance!.Copy();
        settings.storePageURL = "https://store.korvali.example/apps/korvali";
        URLSettings.Use(settings);
        f.Show(f.Update);
        Assert.Equal(Localization.Translate("update-required"), f.Update.updateText.Text);

        // The capture starts once the view is shown, so the count of one below covers just this
        // click.
        using var log = LogCapture.Start();
        f.Click(f.Update.updateButton);

        Assert.Equal(["https://store.korvali.example/apps/korvali"], f.Opened);
        Assert.Equal(1, log.Count("Opening the store page https://store.korvali.example/apps/korvali"));
    }

    [Fact]
    public void Without_a_store_address_nothing_opens_and_the_fault_is_logged()
    {
        var settings = URLSettings.instance!.Copy();
        settings.storePageURL = "";
        URLSettings.Use(settings);
        using var log = LogCapture.Start();

        f.Update.OpenStore();

        Assert.Empty(f.Opened);
        Assert.True(log.Contains("No store page address is set; cannot open the store", LogLevel.Error));
    }

    [Fact]
    public void The_store_page_defaults_to_the_public_download_page_and_the_local_settings_point_at_the_stand_in()
    {
        Assert.Equal("https://www.korvali.com/download", new URLSettings().storePageURL);
        // A bare new URLSettings holds the default in code; after Reset, instance is loaded again
        // from the resource, whose address differs.
        URLSettings.Reset();
        Assert.Equal("http://korvali.localhost:5180/download", URLSettings.instance!.storePageURL);

        f.Update.OpenStore();
        Assert.Equal(["http://korvali.localhost:5180/download"], f.Opened);
    }
}
