using System.Text.Json;
using App.Backend;
using App.Settings;
using Microsoft.Extensions.Configuration;
using StandIn.Hosting;
using StandIn.Rest;

namespace App.Tests.Backend;

/// <summary>The shell and the stand-in it ships with must agree on their shared deployment values
/// and on the error keys, or the shell would be refused or show raw keys.</summary>
public sealed class StandInContractTests
{
    [Fact]
    public void The_shipped_shell_settings_match_the_shipped_stand_in()
    {
        var standIn = StandInOptions.FromConfiguration(new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: false)
            .Build());
        // Both settings are static, so they are reset before being read; otherwise values left
        // from earlier use could be compared.
        URLSettings.Reset();
        ServerApiSettings.Reset();
        var urls = URLSettings.instance!;
        var api = ServerApiSettings.instance!;

        Assert.Equal(standIn.GameToken, urls.gameToken);
        Assert.Equal(standIn.Rest.VideoEndKey, api.videoEndKey);
        // Equality alone would also hold for two empty keys, so the form is checked too.
        Assert.Matches("^[A-Za-z0-9]{12}$", api.videoEndKey);
        Assert.Equal(standIn.BackendPort, new Uri(urls.uatBackendUrl).Port);
        Assert.Equal(standIn.WebPort, new Uri(urls.uatWebUrl).Port);
        // Both addresses must use the cookie's host, or the session cookie would not reach both.
        Assert.Equal(standIn.Rest.CookieDomain, new Uri(urls.uatBackendUrl).Host);
        Assert.Equal(standIn.Rest.CookieDomain, new Uri(urls.uatWebUrl).Host);
    }

    [Fact]
    public void Every_error_key_the_stand_in_shows_is_in_every_language_table()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Localization", "Languages");
        var tables = Directory.GetFiles(folder, "*.json");
        // Without this, an empty folder would pass, as the loop would check nothing.
        Assert.NotEmpty(tables);
        foreach (var table in tables)
        {
            using var document = JsonDocument.Parse(File.ReadAllText(table));
            var items = document.RootElement.GetProperty("translatedItems");
            var missing = ErrorKeys.Shown.Where(k => !items.TryGetProperty(k, out _)).ToArray();
            Assert.True(missing.Length == 0, Path.GetFileName(table) + " lacks " + string.Join(", ", missing));
        }
    }
}
